/// <summary>Marks a wall of the scenery; it joins the frame list while open, with nothing to do there.</summary>
public sealed class Wall : LevelUpdateSprite
{
}
