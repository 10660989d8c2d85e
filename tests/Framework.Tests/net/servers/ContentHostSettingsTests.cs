/*
 * Puts a value into an environment variable, asks ContentHostSettings.FromEnvironment for the host
 * and checks both the result and the log. One theory covers values that are accepted or refused,
 * the other covers a missing or blank value. The variable belongs to the whole process, so each
 * test clears it in a finally block, even when an assertion fails.
 */
using HostEngine;
using Velbrook.Login;

namespace Framework.Tests.Net.Servers;

/// <summary>The content-host overrides from the environment: https anywhere, plain http only on loopback.</summary>
public sealed class ContentHostSettingsTests
{
    /// <summary>
    /// Both theories write this variable; xunit runs the tests of one class one after another, so
    /// they do not disturb each other.
    /// </summary>
    private const string Variable = "GAME_CDN_TEST_OVERRIDE";
    private const string Fallback = "https://fallback.example/";

    [Theory]
    // value, host used (null = refused, fallback used)
    [InlineData("https://cdn.example.com/game", "https://cdn.example.com/game/")]
    [InlineData(" HTTPS://cdn.example.com:8443/ ", "HTTPS://cdn.example.com:8443/")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("http://127.4.5.6/cdn", "http://127.4.5.6/cdn/")]
    [InlineData("http://localhost:8080", "http://localhost:8080/")]
    [InlineData("http://[::1]:8080/", "http://[::1]:8080/")]
    [InlineData("http://cdn.example.com/", null)]
    [InlineData("http://10.0.0.5:8080/", null)]
    [InlineData("http://127.0.0.1.evil.example/", null)]
    [InlineData("http://localhost.evil.example/", null)]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("file:///tmp/cdn/", null)]
    [InlineData("/tmp/cdn", null)]
    [InlineData("cdn.example.com", null)]
    [InlineData("https://cdn.example.com/?k=1", null)]
    public void An_override_is_taken_over_https_and_over_http_only_on_loopback(string value, string? used)
    {
        using var log = new LogCapture();
        Environment.SetEnvironmentVariable(Variable, value);
        try
        {
            Assert.Equal(used ?? Fallback, ContentHostSettings.FromEnvironment(Variable, Fallback));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Variable, null);
        }
        var errors = log.Texts(LogType.Error).Where(t => t.StartsWith("ContentHostSettings:")).ToList();
        if (used != null)
        {
            Assert.Empty(errors);
            return;
        }
        var line = Assert.Single(errors);
        // The reason between the two fixed ends is left open; the value appears trimmed.
        Assert.StartsWith("ContentHostSettings: " + Variable + "=" + value.Trim() + " refused: ", line);
        Assert.EndsWith("; the build's host is used", line);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void No_override_keeps_the_build_host_without_a_word(string? value)
    {
        using var log = new LogCapture();
        Environment.SetEnvironmentVariable(Variable, value);
        try
        {
            Assert.Equal(Fallback, ContentHostSettings.FromEnvironment(Variable, Fallback));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Variable, null);
        }
        // Blank input counts as unset, not as a refused value, so no log level may mention it.
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("ContentHostSettings:"));
    }
}
