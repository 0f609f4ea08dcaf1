/*
 * Tests the cloud manager, the cloud save file, the install referrer bridge and the quest runner
 * by calling each one directly. The fixture supplies the engine around them, and only the bridge
 * test needs to step a frame, because its answer arrives later than the request.
 */
using Engine;
using Quenlit.Tests.Core;

namespace Quenlit.Tests;

public sealed class PlatformFrameTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheCloudFrameDoesNothingButCallBack()
    {
        var cloud = new CloudManager();
        cloud.Init();
        // Not ready even after Init, but skippable, which is how the startup chain gets past it.
        Assert.False(cloud.IsInited());
        Assert.True(cloud.CanSkip());
        var calls = 0;
        cloud.Load(() => calls++);
        Assert.Equal(1, calls);
        cloud.Save([new RecordInfo()]);
        Assert.False(File.Exists(CloudManager.TMP_FILE_SAVE_PATH));
    }

    [Fact]
    public void CloudSaveDataWritesItsRecordsUnderSaveInfos()
    {
        CloudSaveData.Save([]);
        var text = File.ReadAllText(CloudManager.TMP_FILE_SAVE_PATH);
        // Spaces are removed first, so the check does not depend on how the writer spaces its
        // JSON.
        Assert.Contains("\"saveInfos\":[]", text.Replace(" ", ""));
        CloudSaveData? back = null;
        CloudSaveData.Load(File.ReadAllBytes(CloudManager.TMP_FILE_SAVE_PATH), d => back = d);
        Assert.NotNull(back);
        Assert.Empty(back!.saveInfos);
    }

    [Fact]
    public void TheDesktopCompanionAnswersWithNoReferrerOnce()
    {
        var bridge = JavaOrvelManager.Inst;
        bridge.Init();
        Assert.Equal(JavaOrvelManager.NAME, bridge.Owner.Name);
        var answers = new List<string>();
        bridge.GetInstallRef(answers.Add);
        Assert.Empty(answers);
        // The answer is delivered during a frame and not inside GetInstallRef. It also uses up the
        // callback, so the later delivery reaches nobody.
        _f.Step();
        Assert.Equal([""], answers);
        bridge.OnReceiveInstallRef("late duplicate");
        Assert.Equal([""], answers);
    }

    sealed class Quest(string name, List<string> log, bool started = false, bool rewarded = false) : IQuest
    {
        /// <summary>
        /// Set by OnStart, so a later refresh sees the quest as already running.
        /// </summary>
        public bool Started = started;
        public bool AlreadyStarted() => Started;
        public bool AlreadyGotRewarded() => rewarded;
        public void OnStart(Action<IQuest> onFinish, Action<IQuest> onGotReward) { Started = true; log.Add("start " + name); }
        public void OnFinish() => log.Add("finish " + name);
        public void OnGotReward() => log.Add("reward " + name);
        public bool CanNavTo() => false;
        public void NavTo() { }
        public void OnDispose() { }
    }

    sealed class Runner(int n) : QuestManager(n)
    {
        public int AllFinishedCalls;
        public override void AllFinished() => AllFinishedCalls++;
    }

    [Fact]
    public void QuestsRunUpToTheLimitAndStartedOnesResumeFirst()
    {
        var log = new List<string>();
        var runner = new Runner(2);
        foreach (var n in new[] { "a", "b", "c" }) runner.AddQuest(new Quest(n, log));
        runner.RefreshCurrentQuests();
        // A second refresh must change nothing: a and b already fill the limit of two, so c keeps
        // waiting.
        runner.RefreshCurrentQuests();
        Assert.Equal(["start a", "start b"], log);

        log.Clear();
        var resume = new Runner(2);
        resume.AddQuest(new Quest("fresh", log));
        resume.AddQuest(new Quest("halfway", log, started: true));
        // Takes one of the two places, leaving one free. The quest already started gets it ahead
        // of "fresh", although that was added earlier, and the current one is not started again.
        resume.currentQuests.Add(new Quest("current", log, started: true));
        resume.RefreshCurrentQuests();
        Assert.Equal(["start halfway"], log);

        var empty = new Runner(2);
        empty.RefreshCurrentQuests();
        Assert.Equal(1, empty.AllFinishedCalls);
    }
}
