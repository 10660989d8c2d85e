using HostEngine;

namespace Framework.Tests.Resources.Bundles;

/// <summary>A component to run frame-stepped tasks on.</summary>
public sealed class TaskHost : Component
{
}
