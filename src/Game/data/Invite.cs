namespace Configs;

/// <summary>One invitation task.</summary>
public class Invite
{
    public Invite(float cash, int invitecount)
    {
        Cash = cash;
        Invitecount = invitecount;
    }

    /// <summary>Cash amount of the task, in dollars.</summary>
    public float Cash { get; set; }

    /// <summary>Invited friends required.</summary>
    public int Invitecount { get; set; }
}
