/// <summary>What the saved progress needs of the current level: its own write of the level position on a quit save.</summary>
public interface ISavingLevel
{
    /// <summary>Writes the level's progress keys; <paramref name="isApplicationQuit"/> as passed to the user data's save.</summary>
    void Save(bool isApplicationQuit);
}
