namespace BundleBuilder;

/// <summary>One bundle to build: its manifest key, the file or folder it is made of, its file name and declared dependencies.</summary>
public sealed record BundlePlan(string Key, string Source, string FileName, IReadOnlyList<string> DeclaredDeps);
