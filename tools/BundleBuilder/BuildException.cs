namespace BundleBuilder;

/// <summary>A mistake in the content or its description that stops the build; the message says where.</summary>
public sealed class BuildException(string message) : Exception(message);
