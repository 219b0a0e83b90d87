/*
 * Tags a PopupEvent; OnHide also comes for a panel removed while hidden.
 */
namespace Loom;

public sealed partial class PopupService
{
    public enum EventType
    {
        OnShow = 0,
        OnHide = 1,
    }
}
