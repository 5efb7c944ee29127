using Platform;

namespace Posebox.Cli;

/// <summary>
/// Plays a script against a world, one step after another, on real time. A path that matches no
/// object or several, a wait-for that runs out, or a screenshot that can't be written stops the
/// script with a line naming it.
/// </summary>
public sealed class ScriptRunner(Script script, Func<string, bool>? screenshot)
{
    public const double WaitForLimit = 30;

    private int _next;
    private double _waitUntil = double.NaN;
    private double _waitForSince = double.NaN;

    // The screenshot steps by the full path of their picture, which is written after they have run.
    private readonly Dictionary<string, Script.Step> _screenshots = new(StringComparer.Ordinal);

    public bool Finished => _next >= script.Steps.Count;

    /// <summary>Why the script stopped early, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Runs the steps that are due at <paramref name="now"/> (real seconds); called once a frame before the frame runs.</summary>
    public void Update(World world, double now)
    {
        while (!Finished && Failure == null)
        {
            var step = script.Steps[_next];
            switch (step.Kind)
            {
                case Script.Kind.Wait:
                    if (double.IsNaN(_waitUntil))
                    {
                        _waitUntil = now + step.Seconds;
                    }

                    if (now < _waitUntil)
                    {
                        return;
                    }

                    break;
                case Script.Kind.WaitFor:
                    if (double.IsNaN(_waitForSince))
                    {
                        _waitForSince = now;
                    }

                    var candidates = world.FindByPathTail(step.Argument);
                    if (candidates.Count > 1)
                    {
                        Stop(step, Matches(step, candidates));
                        return;
                    }

                    if (candidates.Count == 0 || !candidates[0].IsShownInHierarchy)
                    {
                        if (now - _waitForSince > WaitForLimit)
                        {
                            Stop(step, Shown.Quoted(step.Argument) + " was not shown within " + WaitForLimit + " seconds");
                        }

                        return;
                    }

                    _waitForSince = double.NaN;
                    break;
                case Script.Kind.Click:
                    if (Resolve(world, step) is not { } target)
                    {
                        return;
                    }

                    if (!target.IsShownInHierarchy)
                    {
                        Stop(step, "'" + target.Path + "' is not shown, so it cannot be clicked");
                        return;
                    }

                    world.Input.Click(target);
                    break;
                case Script.Kind.KeyDown:
                    world.Input.QueueKeyDown(step.Key);
                    break;
                case Script.Kind.KeyUp:
                    world.Input.QueueKeyUp(step.Key);
                    break;
                case Script.Kind.Drop:
                    if (Resolve(world, step) is not { } dropTarget)
                    {
                        return;
                    }

                    if (!dropTarget.IsShownInHierarchy)
                    {
                        Stop(step, "'" + dropTarget.Path + "' is not shown, so nothing can be dropped on it");
                        return;
                    }

                    if (!world.Input.DropFiles(dropTarget, [Path.GetFullPath(step.File)]))
                    {
                        Stop(step, "'" + dropTarget.Path + "' does not take dropped files");
                        return;
                    }

                    break;
                case Script.Kind.Screenshot:
                    if (screenshot == null || !screenshot(step.Argument))
                    {
                        Log.Info("screenshot " + step.Argument + " skipped: there is no window to take it from");
                    }
                    else
                    {
                        _screenshots[Path.GetFullPath(step.Argument)] = step;
                    }

                    // The picture is the next painted frame: later steps wait for the frame after it.
                    _next++;
                    return;
                case Script.Kind.Quit:
                    world.RequestQuit();
                    break;
            }

            _waitUntil = double.NaN;
            _next++;
        }
    }

    /// <summary>Stops the script: the picture its screenshot step asked for at <paramref name="path"/> could not be written.</summary>
    public void ScreenshotFailed(string path, string why)
    {
        if (Failure != null)
        {
            return;
        }

        var what = "the screenshot could not be written to " + path + " (" + why + ")";
        if (_screenshots.TryGetValue(path, out var step))
        {
            Stop(step, what);
        }
        else
        {
            Failure = script.Source + ": " + what;
            Log.Error(Failure);
        }
    }

    private SceneObject? Resolve(World world, Script.Step step)
    {
        var found = world.FindByPathTail(step.Argument);
        if (found.Count == 1)
        {
            return found[0];
        }

        Stop(step, Matches(step, found));
        return null;
    }

    /// <summary>Why a path does not name one object: it names none, or several (listed).</summary>
    private static string Matches(Script.Step step, List<SceneObject> found) => found.Count == 0
        ? Shown.Quoted(step.Argument) + " matches no object"
        : Shown.Quoted(step.Argument) + " matches " + found.Count + " objects: " + string.Join(", ", found.Select(c => c.Path));

    private void Stop(Script.Step step, string why)
    {
        Failure = script.Source + ": " + step + ": " + why;
        Log.Error(Failure);
    }
}
