namespace Platform.Scenes;

public sealed partial class SceneObject
{
    Action<SceneObject>? _readOnUse;

    /// <summary>False for a template that content left unread until its first clone (see
    /// <see cref="ReadOnUseAttribute"/>); it is an empty root with its file's name until then.</summary>
    public bool IsRead => _readOnUse is null;

    /// <summary>Makes this template one that <paramref name="read"/> fills in, in place, when it is first needed.</summary>
    internal void ReadOnUse(Action<SceneObject> read)
    {
        if (!IsTemplate) throw new InvalidOperationException($"'{Name}' is in a scene; only a template can be read on use");
        _readOnUse = read;
    }

    /// <summary>Fills in a template left unread; a read that throws leaves it unread, so the next use throws the same.</summary>
    internal void ReadIfUnread()
    {
        if (_readOnUse is not { } read) return;
        _readOnUse = null; // a file that names itself finds the root it is filling
        try { read(this); }
        catch
        {
            _readOnUse = read;
            throw;
        }
    }
}
