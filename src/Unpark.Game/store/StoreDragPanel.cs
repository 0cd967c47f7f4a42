using Unpark.Engine;

namespace Unpark.Game.Store;

/// <summary>Hands the drags over the store's page area to the store screen.</summary>
public sealed class StoreDragPanel : Behaviour, IDragHandler, IEndDragHandler
{
    // Settings of the component.
    public StoreUIController? storeController;

    public void OnDrag(PointerEventData eventData) => storeController?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => storeController?.OnEndDrag(eventData);
}
