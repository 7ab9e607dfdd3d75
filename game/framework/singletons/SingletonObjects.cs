using Engine;

namespace Kalmir;

internal static class SingletonObjects
{
    /// <summary>A new persistent scene object named after <typeparamref name="T"/>, with its <typeparamref name="T"/> component.</summary>
    public static T Create<T>() where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        EngineObject.DontDestroyOnLoad(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }
}
