using HostEngine.Backends;

namespace Framework.Tests;

/// <summary>A headless world with its own persistent folder for framework tests.</summary>
public sealed class FrameworkWorld(float frameSeconds = 0.02f) : HeadlessSession(frameSeconds, "framework-tests");
