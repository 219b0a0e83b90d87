namespace Configs;

/// <summary>What a player must reach before one cash-out reward can be redeemed.</summary>
public class Paypal
{
    public Paypal(int login, int usemanure, int treelevel)
    {
        Login = login;
        Usemanure = usemanure;
        Treelevel = treelevel;
    }

    /// <summary>Login days required.</summary>
    public int Login { get; set; }

    /// <summary>Manure uses required.</summary>
    public int Usemanure { get; set; }

    /// <summary>Tree level required.</summary>
    public int Treelevel { get; set; }
}
