using Platform;

namespace Orvo;

/// <summary>
/// A health bar: a sprite whose material's float <see cref="property"/> receives the fraction of
/// health left, drawn only while the health is neither full nor gone.
/// </summary>
public class Health : Behaviour
{
    /// <summary>The float property of the bar's material that receives the fraction.</summary>
    public string property = "_Horizontal";

    private SpriteRenderer? _spriteRenderer;

    [ReadOnly]
    private int startHealth;

    [ReadOnly]
    private int _health;

    /// <summary>Called with the new value after every change.</summary>
    public Action<int>? onValueChanged;

    public SpriteRenderer spriteRenderer => _spriteRenderer ??= GetComponent<SpriteRenderer>()
        ?? throw new InvalidOperationException(Owner.Path + " has no SpriteRenderer to draw its health bar");

    public int health
    {
        get => _health;
        set
        {
            _health = value;
            spriteRenderer.Material.SetFloat(property, (float)_health / startHealth);
            spriteRenderer.Enabled = _health >= 1 && _health < startHealth;
            onValueChanged?.Invoke(_health);
        }
    }

    /// <summary>Makes <paramref name="Health"/> the full value and fills the bar to it.</summary>
    public void LoadHealth(int Health)
    {
        startHealth = Health;
        health = Health;
    }

    protected override void OnHidden()
    {
        var manager = HealthManager.instance
            ?? throw new InvalidOperationException(Owner.Path + " has a health bar, but no HealthManager was ever created");
        manager.Remove(this);
    }
}
