namespace Platform.Content;

internal sealed partial class FileReader
{
    /// <summary>Where a value sits, as an error names it ("Root/Child:Type.field[2]"), made into text only when an
    /// error needs it: a setting or list item read without a problem costs no text.</summary>
    readonly struct FieldPath
    {
        readonly string _parent;
        readonly string? _field;
        readonly int _index;

        FieldPath(string parent, string? field, int index) => (_parent, _field, _index) = (parent, field, index);

        /// <summary>The field <paramref name="field"/> of the object at <paramref name="parent"/>.</summary>
        public FieldPath(string parent, string field) : this(parent, field, -1) { }

        public static implicit operator FieldPath(string whole) => new(whole, null, -1);

        /// <summary>Item <paramref name="index"/> of the list here.</summary>
        public FieldPath Item(int index) => _index < 0 ? new(_parent, _field, index) : new(ToString(), null, index);

        public override string ToString()
        {
            var at = _field is null ? _parent : Join(_parent, _field);
            return _index < 0 ? at : $"{at}[{_index}]";
        }
    }
}
