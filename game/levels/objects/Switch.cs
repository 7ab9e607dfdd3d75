/// <summary>An inert switch marker of a level: it only keeps its place on the per-frame list while the level is open.</summary>
public class Switch : LevelUpdateSprite
{
}
