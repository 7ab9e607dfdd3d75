namespace Game.Tests.Text;

/// <summary>
/// The text utilities share unguarded static state (builder pool, scratch buffer, parameter
/// slots, number caches) and are main-thread only, so their tests run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TextCollection
{
    public const string Name = "Text utilities";
}
