using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The file store's own flushing: the game saves explicitly only at a few points and relies on the
/// store for everything else (stocks, counters, settings), so this persistent component writes
/// unsaved changes when the app loses focus or pauses (the desktop's close path loses focus first),
/// and otherwise at most <see cref="FlushDelaySeconds"/> of real time after a change. A failing
/// save is retried with a growing delay so a full disk does not fill the log. Stores other than the
/// file store (tests' memory store) are left alone.
/// </summary>
public sealed class PreferenceAutoSave : Component
{
    public const float FlushDelaySeconds = 5f;
    public const float MaxRetryDelaySeconds = 300f;

    private float _dirtySince = -1f;
    private float _delay = FlushDelaySeconds;

    private JsonFilePreferenceStore? Store => Context.Preferences as JsonFilePreferenceStore;

    protected override void OnFrame()
    {
        var store = Store;
        if (store == null || !store.HasUnsavedChanges)
        {
            _dirtySince = -1f;
            return;
        }

        float now = Time.RealTime;
        if (_dirtySince < 0) _dirtySince = now;
        if (now - _dirtySince >= _delay) Flush(store, now);
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus && Store is { } store) Flush(store, Time.RealTime);
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (paused && Store is { } store) Flush(store, Time.RealTime);
    }

    private void Flush(JsonFilePreferenceStore store, float now)
    {
        if (store.SaveIfChanged())
        {
            _delay = FlushDelaySeconds;
            _dirtySince = -1f;
        }
        else
        {
            _delay = Math.Min(_delay * 2f, MaxRetryDelaySeconds);
            _dirtySince = now;
        }
    }
}
