/*
 * Floods rewarded ads with events from four background threads while the main thread runs frames
 * and changes scenes, then accounts for each reward by its number. The main thread publishes the
 * live scene with its ads; the producers pick from that or from the scene before it and raise
 * events on the ads. Every reward id must end up either applied by an owner, on the main thread
 * and in its own scene, or named in one log line as dropped. The threads share the published
 * references, the counters and the map of raised ids, so these are reached through Volatile,
 * Interlocked or a concurrent dictionary.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Dalga.Game.ads;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Ads;

public class AdStressTests
{
    /// <summary>
    /// Scene and ads travel in one object, so a producer gets a matching pair from a single
    /// reference read.
    /// </summary>
    sealed record Published(Scene Scene, RewardedAd[] Ads);

    [Fact]
    public void Thousands_of_events_from_several_threads_across_scene_changes_reward_exactly_once_on_the_main_thread_and_never_late()
    {
        // 4 producers with 1000 rewards each make 4000 ids, sent in five phases of 200 per
        // producer.
        const int Producers = 4, RewardsEach = 1000, AdsPerScene = 4, FramesPerScene = 20;
        // Each producer sends its events in phases and starts a phase only once that many scenes have been
        // published, so the events span several scene changes however the threads happen to be scheduled.
        const int Phases = 5, PerPhase = RewardsEach / Phases;
        using var dir = new TempFolder("dalga-ad-stress");
        {
            using var rig = new AdRig(s => s.LoadDelay = 0.05, requestAtStart: false, prefsFile: dir.Combine("prefs.json"));
            int main = Environment.CurrentManagedThreadId;
            var owners = new List<TestAdOwner>();
            Published? current = null, previous = null;
            int published = 0;
            bool abandoned = false;

            // Called on the main thread once the new scene is live. The count goes up last, so a
            // producer that sees it finds the new ads already in place.
            void Publish()
            {
                var owner = rig.Owner;
                owners.Add(owner);
                var ads = new RewardedAd[AdsPerScene];
                for (int i = 0; i < AdsPerScene; i++)
                {
                    owner.Ads.rewardload2();
                    // The placement exposes one rewarded ad at a time, so each is collected before
                    // the next load call.
                    ads[i] = owner.Ads.rewardedAd!;
                }
                previous = current;
                Volatile.Write(ref current, new Published(rig.Engine.ActiveScene!, ads));
                Interlocked.Increment(ref published);
            }

            rig.Frames(1);
            Publish();

            var raised = new ConcurrentDictionary<int, Scene>();
            int nextId = 0, finished = 0;
            var threads = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
            {
                // A fixed seed per producer repeats its choices from run to run; only the
                // interleaving of the threads differs.
                var rng = new System.Random(1000 + p);
                for (int n = 0; n < RewardsEach; n++)
                {
                    if (n % PerPhase == 0)
                    {
                        // At n = 200 the phase is 1, so the producer waits until two scenes have
                        // been published. The last phase starts at n = 800 and needs five, which
                        // means four scene changes.
                        var wait = new SpinWait();
                        while (Volatile.Read(ref published) <= n / PerPhase && !Volatile.Read(ref abandoned)) wait.SpinOnce();
                        if (Volatile.Read(ref abandoned)) break;
                    }
                    // Mostly the live scene's ads; now and then one of the scene just left, whose events must be dropped.
                    var pick = (rng.Next(8) == 0 ? Volatile.Read(ref previous) : null) ?? Volatile.Read(ref current)!;
                    // Until a second scene is published, previous is null and the pick falls back
                    // to the current one.
                    var ad = pick.Ads[rng.Next(pick.Ads.Length)];
                    if (rng.Next(3) == 0) ad.RaiseOpening();
                    int id = Interlocked.Increment(ref nextId);
                    // Recorded before the event is raised, because the main thread may handle the
                    // reward at once. The id travels as the reward's amount, which is how it is
                    // recognised later.
                    raised[id] = pick.Scene;
                    ad.RaiseUserEarnedReward(new Reward("coins", id));
                    if (rng.Next(3) == 0) ad.RaiseClosed();
                    Thread.SpinWait(rng.Next(0, 3000));
                    if (rng.Next(50) == 0) Thread.Sleep(1);
                }
                Interlocked.Increment(ref finished);
            }) { IsBackground = true }).ToList();

            var clock = Stopwatch.StartNew();
            threads.ForEach(t => t.Start());
            int frame = 0, sceneChanges = 0;
            // The clock only guards against a hang: a broken dispatcher must fail the test, not stall the suite.
            while (Volatile.Read(ref finished) < Producers && clock.Elapsed < TimeSpan.FromMinutes(2))
            {
                // The store is written every frame while the events pour in.
                rig.Engine.Prefs.SetInt(SaveKeys.Scor, frame);
                rig.Engine.RunFrame(1 / 60f);
                if (++frame % FramesPerScene == 0)
                {
                    // The request is carried out by the next RunFrame, so Publish has to come
                    // after that frame to see the new scene and its owner.
                    rig.Engine.RequestSceneLoad(sceneChanges++ % 2 == 0 ? "Game" : "Home");
                    rig.Engine.RunFrame(1 / 60f);
                    Publish();
                }
            }
            // Must be set before the Join: a producer still waiting for a scene would otherwise
            // spin forever, as no more are published.
            Volatile.Write(ref abandoned, Volatile.Read(ref finished) < Producers);
            threads.ForEach(t => t.Join());
            // Events raised after the loop's last frame are still queued; these frames let the
            // dispatcher empty itself before the counts are taken.
            rig.Frames(2);
            clock.Stop();

            Assert.False(abandoned, $"the producers were still sending after {clock.Elapsed}");
            Assert.Equal(Producers, finished);
            Assert.True(sceneChanges >= Phases - 1, $"only {sceneChanges} scene changes");
            Assert.Equal(0, rig.Engine.Dispatcher.Pending);

            // Owners of ended scenes are included, since what they applied while live counts too.
            var applied = owners.SelectMany(o => o.Applied.Select(a => (Owner: o, a.Reward, a.Thread, a.Active))).ToList();
            var appliedIds = applied.Select(a => (int)a.Reward.Amount).ToList();
            // Dropped rewards leave no trace but the log, so their ids are read back out of its
            // text.
            var dropped = new Regex(@"^Dropped the earned reward \((\d+) coins\) of rewarded ad #\d+ that arrived after scene ""(Home|Game)"" ended\.$");
            var droppedIds = rig.Engine.Log.Lines.Select(l => dropped.Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();

            Assert.Equal(Producers * RewardsEach, raised.Count);
            Assert.Equal(appliedIds.Count, appliedIds.Distinct().Count());
            Assert.Equal(droppedIds.Count, droppedIds.Distinct().Count());
            Assert.Empty(appliedIds.Intersect(droppedIds));
            // With no duplicates and no overlap, equality here means that no id was lost and none
            // was made up.
            Assert.Equal(raised.Keys.Order(), appliedIds.Concat(droppedIds).Order());
            Assert.NotEmpty(droppedIds);
            Assert.True(appliedIds.Count > droppedIds.Count);

            Assert.All(applied, a =>
            {
                Assert.Equal(main, a.Thread);
                // Applied in the scene whose ad reported it, while that scene was the live one.
                Assert.Same(raised[(int)a.Reward.Amount], a.Active);
                Assert.Same(a.Owner.GameObject.Scene, a.Active);
            });
            // The grant is a fixed sum per reward, whatever the amount, so the stored total is
            // that sum times the number applied.
            Assert.Equal(AdMoneyGrant.Money * appliedIds.Count, rig.Engine.Prefs.GetInt(SaveKeys.ToplamPara));
            Assert.Equal(appliedIds.Count, rig.Engine.Log.Lines.Count(l => l.StartsWith("HandleRewardedAdRewarded event received for ", StringComparison.Ordinal)));
        }
    }
}
