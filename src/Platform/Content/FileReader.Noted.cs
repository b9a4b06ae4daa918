using Platform.Scenes;

namespace Platform.Content;

internal sealed partial class FileReader
{
    /// <summary>Something the reader notes while reading a file and checks or applies once the file is read: a
    /// component made, a setting given, a flat scale, a layer for a whole subtree. One shape for all of them, so a
    /// file's read needs one list type rather than a tuple list per kind with its own interfaces.</summary>
    readonly struct Noted
    {
        public readonly Component? Component;
        public readonly SceneObject? Obj;
        public readonly Slot? Setting;
        public readonly Node? At;
        public readonly string Path;
        public readonly int Layer;

        public Noted(Component component, Slot? setting, Node at, string path)
        {
            Component = component;
            Obj = null;
            Setting = setting;
            At = at;
            Path = path;
            Layer = -1;
        }

        public Noted(SceneObject obj, Node? at, string path, int layer)
        {
            Component = null;
            Obj = obj;
            Setting = null;
            At = at;
            Path = path;
            Layer = layer;
        }
    }
}
