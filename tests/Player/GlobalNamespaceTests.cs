/*
 * Collects the top-level types without a namespace from the player's, the sound's and the
 * platform's assemblies by reflection, and compares their names with one fixed list, so a type
 * added outside a namespace, or moved into one, fails here.
 */
using System.Reflection;
using Xunit;

namespace Posebox.Tests.Player;

public class GlobalNamespaceTests
{
    /// <summary>The player's and the screens' classes, the pool's hook and one field marker: the types named to stand outside any namespace.</summary>
    private static readonly string[] Named =
    [
        "ABaseSignal", "ASignal", "ASignal`1", "ASignal`2", "ASignal`3", "ISignal", "SignalHub", "Signals",
        "OnChangeCharSignals", "OnPlayClick", "OnPauseClick", "MusicPlayerState", "Note", "SongData", "SongReader",
        "UIState", "SelectCharacterState", "SelectCharItem", "TestCharacterState", "StartScene", "Loader", "AdsScript",
        "Alerter", "AspectFilter", "AspectRaito", "AudioState", "ButtonEffect", "CameraAspect3D", "Face", "MusicState",
        "PoolEvent", "HideWhenPlayingAttribute",
    ];

    [Fact]
    public void Only_the_named_types_stand_outside_a_namespace()
    {
        var assemblies = new[] { typeof(MusicPlayerState).Assembly, typeof(global::Orvo.Audio).Assembly, typeof(global::Platform.World).Assembly };
        // A type nested in a global one reports a null namespace too, hence the test for nesting.
        var global = assemblies
            .SelectMany(assembly => assembly.GetTypes())
            .Where(type => type.Namespace == null && !type.IsNested && type.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() == null && !type.Name.StartsWith('<'))
            .Select(type => type.Name)
            .Where(name => name != "Program")
            .Order(StringComparer.Ordinal);

        // Both sides are in ordinal order and compared whole, so a missing, extra or repeated name
        // fails.
        Assert.Equal(Named.Order(StringComparer.Ordinal), global);
    }
}
