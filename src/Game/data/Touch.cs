namespace Configs;

/// <summary>One tap level of the balance table.</summary>
public class Touch
{
    public Touch(float touchmoney, float touchupmoney, float touchupawardmoney, float touchupawardpaypal, int touchupcount)
    {
        Touchmoney = touchmoney;
        Touchupmoney = touchupmoney;
        Touchupawardmoney = touchupawardmoney;
        Touchupawardpaypal = touchupawardpaypal;
        Touchupcount = touchupcount;
    }

    /// <summary>Money per tap shown at this level.</summary>
    public float Touchmoney { get; set; }

    /// <summary>Price of raising the tap level from this level to the next.</summary>
    public float Touchupmoney { get; set; }

    /// <summary>Money award for a full tap bar at this level.</summary>
    public float Touchupawardmoney { get; set; }

    /// <summary>Cash offered when the tap level is raised from this level.</summary>
    public float Touchupawardpaypal { get; set; }

    /// <summary>Taps that fill the tap bar at this level.</summary>
    public int Touchupcount { get; set; }
}
