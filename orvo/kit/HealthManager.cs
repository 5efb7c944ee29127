using System.Numerics;
using Platform;

namespace Orvo;

/// <summary>
/// Makes health bars as children of their owners, keeps the bars that are live, and can hold all of
/// them at one world rotation whatever their owners do.
/// </summary>
public class HealthManager : Singleton<HealthManager>
{
    /// <summary>The template bar.</summary>
    public Health? Source;

    /// <summary>Added to every bar's local position.</summary>
    public Vector3 position;

    public bool lockRotation;

    /// <summary>The rotation the bars are held at, as angles in degrees about x, y and z.</summary>
    public Vector3 rotationConstraint;

    private readonly List<Health> Healths = new();

    private Quaternion euler = Quaternion.Identity;

    /// <summary>
    /// A new full bar of <paramref name="Health"/> under <paramref name="handler"/>, at
    /// <paramref name="offset"/> plus <see cref="position"/>, the template's size in the world
    /// whatever the owner's scale.
    /// </summary>
    public Health CreateHealth(int Health, Vector3 offset, Transform handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var source = Source ?? throw new InvalidOperationException(Owner.Path + " has no Source bar to copy");
        var bar = SceneCopy.Of(source, handler.Owner);
        bar.LoadHealth(Health);

        var placement = bar.Owner.Transform;
        placement.LocalPosition = offset + position;
        placement.LocalScale = Vector3.One;
        placement.LocalScale = source.Owner.Transform.LocalScale / placement.LossyScale;

        Healths.Add(bar);
        return bar;
    }

    /// <summary>The same, then turned to the world <paramref name="rotation"/>.</summary>
    public Health CreateHealth(int Health, Vector3 offset, Quaternion rotation, Transform handler)
    {
        var bar = CreateHealth(Health, offset, handler);
        bar.Owner.Transform.Rotation = rotation;
        return bar;
    }

    /// <summary>Takes a bar off the list, if it is on it.</summary>
    public void Remove(Health health)
    {
        Healths.Remove(health);
    }

    protected override void OnFirstFrame()
    {
        euler = Transform.FromDegrees(rotationConstraint);
    }

    protected override void OnFrame()
    {
        if (!lockRotation)
        {
            return;
        }

        for (var i = 0; i < Healths.Count; i++)
        {
            if (!IsMissing(Healths[i]))
            {
                Healths[i].Owner.Transform.Rotation = euler;
            }
        }
    }
}
