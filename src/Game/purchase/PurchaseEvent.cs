namespace Loom;

/// <summary>The outcome of one purchase: which product, and whether it was bought.</summary>
public class PurchaseEvent : EventCenter.IEvent
{
    public PurchaseEvent(string productId, bool result)
    {
        ProductId = productId;
        Result = result;
    }

    public string ProductId { get; }

    public bool Result { get; }
}
