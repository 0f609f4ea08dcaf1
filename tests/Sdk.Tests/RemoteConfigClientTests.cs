/*
 * Covers the file-backed remote config client along its three steps: SetDefaultsAsync supplies
 * fallbacks, FetchAsync reads the JSON file, and ActivateAsync makes fetched values visible to
 * GetValue and tells whether there was something to apply. Tests that need file content write
 * rc.json into a TempFolder and take these steps by hand or through Fetched. Others build a
 * ConfigValue directly to pin how its text reads as a boolean, a long or a double.
 */
using Sdk.RemoteConfig;

namespace Sdk.Tests;

public class RemoteConfigClientTests
{
    /// <summary>
    /// The types are mixed because GetValue answers defaults as text: 150f becomes "150", 0.85f
    /// becomes "0.85" and false becomes "False".
    /// </summary>
    static readonly KeyValuePair<string, object>[] Defaults =
    [
        new("GAP", 150f),
        new("SHARE", 0.85f),
        new("NAME", "default"),
        new("FLAG", false),
    ];

    /// <summary>
    /// Takes one full pass through defaults, fetch and activation. The folder belongs to the caller
    /// and has to outlive the returned client if that client is to fetch again.
    /// </summary>
    static async Task<(FileRemoteConfigClient Client, bool Activated)> Fetched(TempFolder dir, string json)
    {
        var path = dir.File("rc.json");
        File.WriteAllText(path, json);
        var client = new FileRemoteConfigClient(path);
        await client.SetDefaultsAsync(Defaults);
        await client.FetchAsync(TimeSpan.Zero);
        var activated = await client.ActivateAsync();
        return (client, activated);
    }

    [Fact]
    public async Task DefaultsAnswerUntilAFetchIsActivated()
    {
        using var dir = new TempFolder();
        var path = dir.File("rc.json");
        File.WriteAllText(path, """{"NAME":"remote"}""");
        var client = new FileRemoteConfigClient(path);
        await client.SetDefaultsAsync(Defaults);
        Assert.Equal(new ConfigValue("150", ValueSource.Default), client.GetValue("GAP"));
        Assert.Equal("0.85", client.GetValue("SHARE").StringValue);
        // A default is spelled the .NET way with a capital, while a boolean from the file keeps
        // JSON's lower case. BooleanReadings covers both spellings.
        Assert.Equal("False", client.GetValue("FLAG").StringValue);
        await client.FetchAsync(TimeSpan.Zero);
        // The fetch has already read "remote", but fetched values stay out of sight until they are
        // activated.
        Assert.Equal("default", client.GetValue("NAME").StringValue);
        Assert.True(await client.ActivateAsync());
        Assert.Equal(new ConfigValue("remote", ValueSource.Remote), client.GetValue("NAME"));
        // Fallback works key by key: the file holds only NAME, so GAP still comes from the
        // defaults after activation.
        Assert.Equal(ValueSource.Default, client.GetValue("GAP").Source);
        // Nothing was fetched since the last activation, so there is nothing to apply and the
        // answer is false.
        Assert.False(await client.ActivateAsync());
    }

    /// <summary>
    /// Scalars keep their spelling from the file, so 150.0 does not shrink to "150" and date-like
    /// text is not reformatted. Objects come back without spaces: {"a": [1, 2]} is answered as
    /// {"a":[1,2]}.
    /// </summary>
    [Theory]
    [InlineData("""{"V":"text"}""", "text")]
    [InlineData("""{"V":42}""", "42")]
    [InlineData("""{"V":-7.25}""", "-7.25")]
    [InlineData("""{"V":150.0}""", "150.0")]
    [InlineData("""{"V":true}""", "true")]
    [InlineData("""{"V":{"a": [1, 2]}}""", """{"a":[1,2]}""")]
    [InlineData("""{"V":"2024-01-01T00:00:00"}""", "2024-01-01T00:00:00")]
    public async Task FileValuesAreAnsweredAsText(string json, string text)
    {
        using var dir = new TempFolder();
        var (client, activated) = await Fetched(dir, json);
        Assert.True(activated);
        Assert.Equal(text, client.GetValue("V").StringValue);
    }

    /// <summary>
    /// The word "missing" marks the row where no file is written; the other rows are file content.
    /// A second object after a valid first one is rejected, and a single null value fails the whole
    /// fetch.
    /// </summary>
    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("", "is not valid JSON")]
    [InlineData("{\"V\": ", "is not valid JSON")]
    [InlineData("[1, 2]", "must hold one JSON object")]
    [InlineData("{\"V\": 1} {}", "is not valid JSON")]
    [InlineData("{\"V\": null}", "key \"V\" has no usable value")]
    public async Task ABadFileFailsTheFetchWithAReasonAndTheDefaultsStay(string json, string reason)
    {
        using var dir = new TempFolder();
        var path = dir.File("rc.json");
        if (json != "missing") File.WriteAllText(path, json);
        var client = new FileRemoteConfigClient(path);
        await client.SetDefaultsAsync(Defaults);
        var fetchError = await Assert.ThrowsAsync<RemoteConfigFetchException>(() => client.FetchAsync(TimeSpan.Zero));
        Assert.Contains(reason, fetchError.Message);
        Assert.Contains(path, fetchError.Message);

        // A failed fetch must leave nothing behind to activate, not even keys read before the
        // error.
        Assert.False(await client.ActivateAsync());
        Assert.Equal(new ConfigValue("150", ValueSource.Default), client.GetValue("GAP"));
    }

    [Fact]
    public async Task AFailedFetchKeepsValuesActivatedEarlier()
    {
        using var dir = new TempFolder();
        var (client, _) = await Fetched(dir, """{"NAME":"first"}""");
        // The good file is overwritten, so "first" can only come from the values the client
        // already holds.
        File.WriteAllText(dir.File("rc.json"), "broken");
        await Assert.ThrowsAnyAsync<Exception>(() => client.FetchAsync(TimeSpan.Zero));
        Assert.False(await client.ActivateAsync());
        Assert.Equal("first", client.GetValue("NAME").StringValue);
    }

    [Fact]
    public async Task ACacheAgeOfZeroAlwaysReadsTheFileAgainButALongerOneDoesNot()
    {
        using var dir = new TempFolder();
        var path = dir.File("rc.json");
        // This clock never moves, so the second fetch finds the first result zero seconds old.
        // That is within the allowed hour, so the file's new content is ignored and "1" is
        // activated.
        var now = new DateTime(2024, 1, 1);
        var client = new FileRemoteConfigClient(path, () => now);
        File.WriteAllText(path, """{"N":"1"}""");
        await client.FetchAsync(TimeSpan.Zero);
        File.WriteAllText(path, """{"N":"2"}""");
        await client.FetchAsync(TimeSpan.FromHours(1));
        await client.ActivateAsync();
        Assert.Equal("1", client.GetValue("N").StringValue);
        await client.FetchAsync(TimeSpan.Zero);
        await client.ActivateAsync();
        Assert.Equal("2", client.GetValue("N").StringValue);
    }

    [Fact]
    public void AKeyNobodyHoldsIsAnEmptyStaticValue()
    {
        // No defaults are set and no fetch is made, so the path plays no part in the answer.
        var client = new FileRemoteConfigClient(Path.Combine(Path.GetTempPath(), "none.json"));
        var v = client.GetValue("NOPE");
        Assert.Equal(new ConfigValue("", ValueSource.Static), v);
        Assert.False(v.BooleanValue);
        Assert.Equal(0, v.LongValue);
        Assert.Equal(0, v.DoubleValue);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, as " YES " shows. Numbers are not read as "non-zero
    /// means true": 2 gives false.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData(" YES ", true)]
    [InlineData("on", true)]
    [InlineData("0", false)]
    [InlineData("false", false)]
    [InlineData("False", false)]
    [InlineData("", false)]
    [InlineData("2", false)]
    public void BooleanReadings(string text, bool expected) =>
        Assert.Equal(expected, new ConfigValue(text, ValueSource.Remote).BooleanValue);

    /// <summary>
    /// "1.5" is not a whole number, so the long reading is 0 and not a truncated 1. "1,5" reads as
    /// 0 and not 15, because the comma is accepted neither as a decimal sign nor as a group
    /// separator. Unreadable text gives 0 without an exception.
    /// </summary>
    [Theory]
    [InlineData("150", 150L, 150.0)]
    [InlineData("-3", -3L, -3.0)]
    [InlineData("1.5", 0L, 1.5)]
    [InlineData("1,5", 0L, 0.0)]
    [InlineData("abc", 0L, 0.0)]
    public void NumberReadingsUseInvariantRules(string text, long asLong, double asDouble)
    {
        var v = new ConfigValue(text, ValueSource.Remote);
        Assert.Equal(asLong, v.LongValue);
        Assert.Equal(asDouble, v.DoubleValue);
    }

    [Fact]
    public async Task OperationsCompleteOnWorkerThreads()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("rc.json"), "{}");
        using var gate = new ManualResetEventSlim();
        // The clock is read inside the fetch's own work. Holding it there proves the work runs
        // elsewhere: a fetch done on the caller's thread could not return while it is held.
        var client = new FileRemoteConfigClient(dir.File("rc.json"), () =>
        {
            // The wait gives up after ten seconds, so a fetch that blocks the caller fails the
            // next assertion and does not hang the run.
            gate.Wait(TimeSpan.FromSeconds(10));
            return DateTime.UtcNow;
        });
        var fetch = client.FetchAsync(TimeSpan.Zero);
        Assert.False(fetch.IsCompleted);
        gate.Set();
        // Awaiting brings out a fetch error and keeps the gate from being disposed while the clock
        // may still be waiting on it.
        await fetch;
    }
}
