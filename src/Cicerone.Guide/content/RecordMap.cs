using System.Xml;

namespace Cicerone.Guide.Content;

internal delegate void FieldReader<in T>(DocumentCursor cursor, T record);

/// <summary>
/// The element-to-field mapping of one record type, written out by hand once (see
/// <see cref="ContentMaps"/>) and then only looked up, so reading needs no reflection.
/// </summary>
internal sealed class RecordMap<T>
    where T : class
{
    private readonly Func<T> create;
    private readonly Dictionary<string, Field> fields = new(StringComparer.Ordinal);
    private int singleFields;

    public RecordMap(Func<T> create) => this.create = create;

    public RecordMap<T> Text(string element, Action<T, string> set) =>
        Single(element, (c, r) => set(r, c.ReadText()));

    public RecordMap<T> Int(string element, Action<T, int> set) =>
        Single(element, (c, r) => set(r, c.ReadInt()));

    public RecordMap<T> OptionalInt(string element, Action<T, int?> set) =>
        Single(element, (c, r) => set(r, c.ReadInt()));

    public RecordMap<T> Float(string element, Action<T, float> set) =>
        Single(element, (c, r) => set(r, c.ReadFloat()));

    public RecordMap<T> OptionalFloat(string element, Action<T, float?> set) =>
        Single(element, (c, r) => set(r, c.ReadFloat()));

    public RecordMap<T> Double(string element, Action<T, double> set) =>
        Single(element, (c, r) => set(r, c.ReadDouble()));

    public RecordMap<T> Colour(string element, Action<T, ColorValue> set) =>
        Single(element, (c, r) => set(r, c.ReadColour()));

    public RecordMap<T> Record<TChild>(string element, RecordMap<TChild> map, Action<T, TChild> set)
        where TChild : class =>
        Single(element, (c, r) => set(r, map.Read(c)));

    /// <summary>One list entry per occurrence of the element, appended in document order.</summary>
    public RecordMap<T> Repeated<TItem>(string element, RecordMap<TItem> map, Func<T, List<TItem>> list)
        where TItem : class
    {
        fields.Add(element, new Field(-1, (c, r) => list(r).Add(map.Read(c))));
        return this;
    }

    /// <summary>A wrapper element holding repeated items; the list exists only when the wrapper does.</summary>
    public RecordMap<T> Wrapped<TItem>(string wrapper, string item, RecordMap<TItem> map, Action<T, List<TItem>> set)
        where TItem : class
    {
        RecordMap<List<TItem>> wrapperMap = new RecordMap<List<TItem>>(() => new List<TItem>())
            .Repeated(item, map, l => l);
        return Single(wrapper, (c, r) => set(r, wrapperMap.Read(c)));
    }

    /// <summary>
    /// Reads the element the reader is on into a new record and leaves the reader after its end.
    /// Unknown elements are skipped with their subtrees; of a field given twice the first counts,
    /// later copies are skipped like unknown elements.
    /// </summary>
    public T Read(DocumentCursor cursor)
    {
        T record = create();
        XmlReader x = cursor.Xml;
        if (x.IsEmptyElement)
        {
            x.Read();
            return record;
        }

        ulong seen = 0;
        cursor.Advance();
        while (true)
        {
            XmlNodeType nodeType = x.NodeType;
            if (nodeType == XmlNodeType.Element)
            {
                string name = x.LocalName;
                if (x.NamespaceURI.Length == 0 && fields.TryGetValue(name, out Field field))
                {
                    if (field.Slot >= 0)
                    {
                        ulong bit = 1UL << field.Slot;
                        if ((seen & bit) != 0)
                        {
                            cursor.SkipElement();
                            continue;
                        }

                        seen |= bit;
                    }

                    cursor.Enter(name);
                    field.Read(cursor, record);
                    cursor.Leave();
                }
                else
                {
                    cursor.SkipElement();
                }

                // Reading or skipping an element leaves the reader on the node after it.
                continue;
            }

            if (nodeType == XmlNodeType.EndElement)
            {
                x.Read();
                return record;
            }

            // Text, comments and the like between fields carry nothing.
            cursor.Advance();
        }
    }

    private RecordMap<T> Single(string element, FieldReader<T> read)
    {
        if (singleFields == 64)
        {
            throw new InvalidOperationException("A record map holds at most 64 single fields.");
        }

        fields.Add(element, new Field(singleFields++, read));
        return this;
    }

    private readonly record struct Field(int Slot, FieldReader<T> Read);
}
