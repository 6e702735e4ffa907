/*
 * Pins when coroutines resume: after scaled and real waits, at the end of a frame, on conditions
 * and after other routines, and that stopping them cancels what is pending. A runner writes each
 * resume with its frame number, and a fader copies a real use whose progress can be worked out
 * frame by frame. Frames last 1/60 s, so the expected frame numbers follow from the waits. A
 * routine runs up to its first yield inside StartCoroutine, before any further frame.
 */
using System.Collections;
using Xunit;

namespace Stuntline.Engine.Tests;

public class RoutineTests : RuntimeFixture
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Marks = new();
        public bool MarkLate = true;

        /// <summary>
        /// Yields the given instruction once and then notes the frame in which it resumed; a null
        /// instruction waits for the next frame.
        /// </summary>
        public IEnumerator Wait(YieldInstruction wait, string mark)
        {
            yield return wait;
            Marks.Add(mark + "@" + Time.frameCount);
        }

        protected override void LateUpdate()
        {
            if (MarkLate)
            {
                Marks.Add("Late@" + Time.frameCount);
            }
        }
    }

    /// <summary>A screen fade like the menu's: opacity climbs by a rate times the frame time.</summary>
    private sealed class Fader : Behaviour
    {
        public float Alpha;
        public int Finished;

        public void FadeOut()
        {
            // Without this an older fade would go on raising the same Alpha and finish a second
            // time.
            StopAllCoroutines();
            StartCoroutine(Fade());
        }

        private IEnumerator Fade()
        {
            Alpha = 0f;
            while (Alpha < 1f)
            {
                // At 60 frames a second each step adds 2 / 60, about 0.033, so a full fade takes
                // 30 steps.
                Alpha = MathF.Min(1f, Alpha + (Time.deltaTime * 2f));
                yield return null;
            }

            yield return new WaitForSeconds(0.5f);
            Finished++;
        }
    }

    /// <summary>
    /// One scaled second takes 60 / scale frames, for example 120 at half speed, while the real
    /// wait stays at 60.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void ScaledWaitsFollowTheTimeScaleAndRealWaitsIgnoreIt(float scale, int framesForOneSecond)
    {
        var r = new GameObject("r").AddComponent<Runner>();
        Time.timeScale = scale;
        r.StartCoroutine(r.Wait(new WaitForSeconds(1f), "scaled"));
        r.StartCoroutine(r.Wait(new WaitForSecondsRealtime(1f), "real"));
        Host.Run(framesForOneSecond + 1);
        Assert.Contains(r.Marks, m => m.StartsWith("scaled@", StringComparison.Ordinal));
        // Cuts off the seven characters of \"scaled@\" to leave the frame number.
        var scaledFrame = int.Parse(r.Marks.First(m => m.StartsWith("scaled@", StringComparison.Ordinal))[7..]);
        Assert.InRange(scaledFrame, framesForOneSecond, framesForOneSecond + 1);
        // At double speed only 31 frames have run so far, so the real wait needs more to finish.
        Host.Run(121);
        var realFrame = int.Parse(r.Marks.First(m => m.StartsWith("real@", StringComparison.Ordinal))[5..]);
        Assert.InRange(realFrame, 60, 61);
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledWaitsAndTheWorldButNotRealTimeWaits()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var fader = new GameObject("fade").AddComponent<Fader>();
        // Gives the fader a frame time to use, since its first step runs inside FadeOut.
        Host.Run(1);
        fader.FadeOut();
        // Taken after that first step; the fade must stay exactly here while time is frozen.
        var alpha = fader.Alpha;
        Time.timeScale = 0f;
        r.StartCoroutine(r.Wait(new WaitForSeconds(0.1f), "scaled"));
        r.StartCoroutine(r.Wait(new WaitForSecondsRealtime(0.1f), "real"));
        r.StartCoroutine(r.Wait(new WaitForSeconds(0f), "zero"));
        var t0 = Time.time;
        Host.Run(300);

        Assert.Equal(t0, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(alpha, fader.Alpha);
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("scaled", StringComparison.Ordinal));
        Assert.Contains(r.Marks, m => m.StartsWith("real", StringComparison.Ordinal));

        // A zero-second wait still lasts until the next frame, even when the world is frozen.
        Assert.Contains(r.Marks, m => m.StartsWith("zero@", StringComparison.Ordinal));

        Time.timeScale = 1f;
        // 0.1 s is six frames, with one to spare.
        Host.Run(7);
        Assert.Contains(r.Marks, m => m.StartsWith("scaled", StringComparison.Ordinal));
    }

    [Fact]
    public void EndOfFrameWaitsResumeAfterLateUpdateAndDrawingOfTheSameFrame()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        // Stands in the frame where drawing happens, so the list shows that the end-of-frame wait
        // resumes after it.
        Runtime.Render = () => r.Marks.Add("Draw@" + Time.frameCount);
        Host.Run(1);
        r.Marks.Clear();

        r.StartCoroutine(r.Wait(WaitForEndOfFrame.Instance, "EndOfFrame"));
        r.StartCoroutine(r.Wait(null!, "Next"));
        Host.Run(2);
        // The plain wait resumes before LateUpdate of frame 2, the other after drawing. Frame 3
        // shows that neither resumes twice.
        Assert.Equal(new[] { "Next@2", "Late@2", "Draw@2", "EndOfFrame@2", "Late@3", "Draw@3" }, r.Marks);
    }

    [Fact]
    public void StoppingAllRoutinesCancelsTheirWaitsSoARestartedFadeStartsAfresh()
    {
        var f = new GameObject("fade").AddComponent<Fader>();
        Host.Run(1);
        f.FadeOut();
        Host.Run(20);
        // One step at once and one in each of 20 frames: 21 / 30 = 0.7.
        Assert.InRange(f.Alpha, 0.69f, 0.71f);

        // Two quick restarts: the old routines never resume, the new one climbs from zero
        // (its first step runs at once, with the last frame's time).
        f.FadeOut();
        f.FadeOut();
        Assert.InRange(f.Alpha, 0.033f, 0.034f);
        Host.Run(1);
        Assert.InRange(f.Alpha, 0.066f, 0.067f);

        // Brings the count to 30 steps: one at the restart, one in the frame before and 28 here.
        Host.Run(28);
        Assert.Equal(1f, f.Alpha);
        // One frame to leave the loop, then 30 for the half-second wait. A surviving older routine
        // would raise the count above 1.
        Host.Run(31);
        Assert.Equal(1, f.Finished);

        // A fade stopped while in its final wait never finishes.
        f.FadeOut();
        // The fade is full after 29 of these frames, so the stop falls inside the final wait.
        Host.Run(35);
        f.StopAllCoroutines();
        Host.Run(60);
        Assert.Equal(1, f.Finished);
    }

    [Fact]
    public void RoutinesWaitForConditionsAndOtherRoutinesAndStopWithTheirObject()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.MarkLate = false;
        var flag = false;
        var inner = r.StartCoroutine(r.Wait(new WaitForSeconds(0.25f), "inner"));
        r.StartCoroutine(Outer());
        r.StartCoroutine(r.Wait(new WaitUntil(() => flag), "until"));
        // The two conditions are opposites on one flag, so both must release in the same frame.
        var watched = r.StartCoroutine(r.Wait(new WaitWhile(() => !flag), "while"));

        IEnumerator Outer()
        {
            yield return inner;
            r.Marks.Add("outer@" + Time.frameCount);
        }

        Host.Run(20);
        // 0.25 s is 15 frames, and the outer routine goes on in the very frame in which the inner
        // one ends.
        Assert.Equal(new[] { "inner@15", "outer@15" }, r.Marks);
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("until", StringComparison.Ordinal));
        flag = true;
        Host.Run(1);
        Assert.Contains("until@21", r.Marks);
        Assert.Contains("while@21", r.Marks);
        Assert.True(watched.IsDone);

        var pending = r.StartCoroutine(r.Wait(new WaitForSeconds(0.1f), "never"));
        // Switching the object off ends its routines, and switching it on again does not bring
        // them back.
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        Host.Run(30);
        // A cancelled routine also counts as done, so IsDone does not prove that it ran to its
        // end.
        Assert.True(pending.IsDone);
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("never", StringComparison.Ordinal));
    }
}
