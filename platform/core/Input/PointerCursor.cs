namespace Platform;

/// <summary>What the pointer looks like: the hand over what a click acts on, the arrow elsewhere.</summary>
public enum PointerCursor
{
    Arrow,
    Hand,
}
