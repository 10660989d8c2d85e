namespace Framework.Update;

/// <summary>What the signature served beside "patch.json" says about the list.</summary>
public enum PatchListSignatureCheck
{
    /// <summary>The publisher's key signed exactly this list.</summary>
    Good = 0,

    /// <summary>No signature came with the list.</summary>
    Unsigned = 1,

    /// <summary>A signature came and does not verify: another key, a changed list, or no usable public key.</summary>
    Bad = 2,
}
