/*
 * Keeps a list of running routines and resumes each one from two passes per frame, a regular one
 * and an end-of-frame one. Start runs the body at once up to its first wait. Later, Run asks Ready
 * whether that wait is over and lets Advance step the iterator on top of the routine's stack.
 * Stopping only sets IsDone. Entries leave the list at the end of a pass or in Clear, so other
 * code must test IsDone and not presence in the list.
 */
using System.Collections;

namespace Korvex.Engine.Core;

/// <summary>Resumes frame routines once per frame (and after drawing for end-of-frame waits).</summary>
internal sealed class RoutineScheduler(EngineRuntime runtime)
{
    private readonly List<Routine> running = [];

    public int Count => running.Count;

    /// <summary>
    /// Advance runs before the routine is returned, so a body without a wait comes back already
    /// done.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Only flags the routine, which keeps the list intact when a body stops routines in the middle
    /// of a pass.
    /// </summary>
    public void Stop(Routine r) => r.IsDone = true;

    public void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (r.owner == owner)
            {
                r.IsDone = true;
            }
        }
    }

    public void StopAllOn(Entity entity)
    {
        foreach (var r in running)
        {
            if (r.owner.HasOwner && r.owner.entity == entity)
            {
                r.IsDone = true;
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over (the frame's routine slot).</summary>
    public void RunFrame() => Run(endOfFrame: false);

    public void RunEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        // Routines started while this pass runs wait for the next frame, as the start already ran them once.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            // A routine waiting for the other pass is skipped before the owner check, so its owner
            // is examined only in the pass that would resume it.
            if (r.IsDone || r.atEndOfFrame != endOfFrame)
            {
                continue;
            }
            // A dead or inactive owner ends the routine for good; reactivating the entity does not
            // resume it.
            if (!r.owner.IsAlive || !r.owner.entity.activeInHierarchy)
            {
                r.IsDone = true;
                continue;
            }
            if (Ready(r))
            {
                Advance(r);
            }
        }
        running.RemoveAll(r => r.IsDone);
    }

    private static bool Ready(Routine r)
    {
        // Tested before notBeforeFrame, so a wait for the end of the frame can finish in the same
        // frame it was yielded.
        if (r.atEndOfFrame)
        {
            return true;
        }
        if (Time.frameCount < r.notBeforeFrame)
        {
            return false;
        }
        return r.wait switch
        {
            null => true,
            WaitForSeconds => Time.time >= r.waitUntilTime,
            WaitForSecondsRealtime => Time.unscaledTime >= r.waitUntilTime,
            WaitUntil u => u.condition(),
            WaitWhile w => !w.condition(),
            IPendingOperation op => op.IsDone,
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        r.atEndOfFrame = false;
        while (true)
        {
            if (r.IsDone)
            {
                return;
            }
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // Set before reporting, so the routine counts as ended whatever ReportException
                // does.
                r.IsDone = true;
                runtime.ReportException(e, $"routine of {r.owner}");
                return;
            }
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0)
                {
                    r.IsDone = true;
                    return;
                }
                // The finished iterator's caller continues in this same call, without losing a
                // frame.
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                // A yielded iterator runs as part of this routine, so callers need no extra handle.
                r.stack.Push(nested);
                continue;
            }
            r.wait = y;
            // Even WaitForSeconds(0) waits one frame. A 0.5 s wait yielded at time 2.0 resumes in
            // the first later pass where Time.time is at least 2.5.
            r.notBeforeFrame = Time.frameCount + 1;
            switch (y)
            {
                case WaitForSeconds s:
                    r.waitUntilTime = Time.time + s.seconds;
                    break;
                case WaitForSecondsRealtime s:
                    r.waitUntilTime = Time.unscaledTime + s.seconds;
                    break;
                case WaitForEndOfFrame:
                    r.atEndOfFrame = true;
                    r.wait = null;
                    break;
                case IPendingOperation op when op.IsDone && op is not Routine:
                    // Already finished work resumes next frame like any other yield.
                    break;
            }
            return;
        }
    }

    public void Clear() => running.Clear();
}
