namespace HostEngine.UI;

/// <summary>A list whose item count a data helper changes.</summary>
public interface IItemCountOwner
{
    void ChangeItemsCount(ItemCountChangeMode changeMode, int itemsCount, int indexIfInsertingOrRemoving,
        bool contentPanelEndEdgeStationary, bool keepVelocity);
}
