using Platform;

/// <summary>Seeds the engine's random generator, which the music player's shuffle draws from, from the clock.</summary>
public class Face : Behaviour
{
    protected override void OnCreate() => Rng.Seed(DateTime.Now.Millisecond);
}
