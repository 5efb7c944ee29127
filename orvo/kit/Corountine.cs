using System.Collections;
using Platform;

namespace Orvo;

/// <summary>Starts routines on a host behaviour.</summary>
public static class Corountine
{
    /// <summary>
    /// Starts <paramref name="enumerator"/> on <paramref name="host"/> (its first step runs now) and
    /// returns the engine's handle. The host must be alive and its object shown: a hidden object
    /// runs no routines.
    /// </summary>
    public static Routine Invoke(this IEnumerator enumerator, Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        ArgumentNullException.ThrowIfNull(host);
        if (Component.IsMissing(host))
        {
            throw new InvalidOperationException("A destroyed " + host.GetType().Name + " can't host a routine");
        }

        if (!host.Owner.IsShownInHierarchy)
        {
            throw new InvalidOperationException(host.Owner.Path + " is hidden, so its " + host.GetType().Name + " can't host a routine");
        }

        return host.StartRoutine(enumerator);
    }
}
