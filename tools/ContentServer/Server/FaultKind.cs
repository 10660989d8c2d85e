namespace ContentServing;

/// <summary>What a <see cref="ServerFault"/> does to the requests it matches.</summary>
public enum FaultKind
{
    /// <summary>Answer with the fault's status code and a short body instead of the content.</summary>
    Error,

    /// <summary>Send the response head and the first bytes of the body, then nothing more (the connection stays open).</summary>
    Stall,

    /// <summary>Send the response head with the full length and the first bytes of the body, then close the connection.</summary>
    CutOff,
}
