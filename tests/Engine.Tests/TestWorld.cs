using HostEngine.Backends;

namespace HostEngine.Tests;

/// <summary>A headless world with its own persistent folder for engine tests.</summary>
public sealed class TestWorld(float frameSeconds = 0.02f) : HeadlessSession(frameSeconds, "engine-tests");
