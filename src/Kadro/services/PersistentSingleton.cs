/// <summary>A <see cref="Singleton{T}"/> whose object survives scene loads (moved under the persistent root at creation).</summary>
public abstract class PersistentSingleton<T> : Singleton<T> where T : Singleton<T>, new()
{
    private protected override void OnRegistered()
    {
        var node = VSceneObject;
        if (!node.IsPersistent) Context.Scenes.KeepAcrossLoads(node);
    }
}
