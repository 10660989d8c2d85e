namespace HostEngine;

/// <summary>
/// Marks run-time state (listener lists and the like) that a copied object must not share with its original:
/// the copy keeps the fresh value its constructor made.
/// </summary>
internal interface ICopiedFresh
{
}
