// The compiled library description: little-endian binary, strings as a 16-bit byte count then UTF-8.
// See docs/formats/ui-library.md.
using System.Numerics;
using System.Text;
using Engine;

namespace UIKit;

/// <summary>Reads and writes the compiled library description.</summary>
public static class LibraryCodec
{
    /// <summary>First four bytes of every description.</summary>
    public static ReadOnlySpan<byte> Magic => "UIKL"u8;
    /// <summary>Format version written and read.</summary>
    public const ushort Version = 1;

    /// <summary>Encodes a description.</summary>
    public static byte[] Write(LibraryModel model)
    {
        using var ms = new MemoryStream();
        // The encoding passed here plays no part in the strings, because Str writes its own length
        // and bytes instead of using BinaryWriter's string form.
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write(Version);
        Str(w, model.Name);
        // A count above 65,535 throws OverflowException. Unchecked, 65,537 entries would be
        // written as 1 and Read would stop after the first.
        w.Write(checked((ushort)model.Entries.Count));
        foreach (var e in model.Entries)
        {
            // Read branches on this same byte, and nothing in the layout marks where a field
            // starts or ends. A field added to a branch here must be read at the same place there.
            w.Write((byte)e.Kind);
            Str(w, e.Id); Str(w, e.Name); Str(w, e.FileName);
            if (e.Kind == EntryKind.Image)
            {
                Str(w, e.Atlas);
                RectOut(w, e.Region);
                w.Write(e.Border.X); w.Write(e.Border.Y); w.Write(e.Border.Z); w.Write(e.Border.W);
            }
            else if (e.Kind == EntryKind.Component)
            {
                w.Write(e.Size.X); w.Write(e.Size.Y);
                w.Write(checked((ushort)e.Children.Count));
                foreach (var c in e.Children) Child(w, c);
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Decodes a description; throws <see cref="LibraryFormatException"/> when the bytes are not one or a component
    /// could not be built within <see cref="LibraryLimits"/>.</summary>
    public static LibraryModel Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Six bytes are the magic plus the version. Testing the length first keeps AsSpan from
        // throwing on shorter input.
        if (bytes.Length < 6 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw new LibraryFormatException("not a UI library description (bad magic)");
        try
        {
            // The stream begins after the magic, so both Position and Length in the trailing-bytes
            // test count from there.
            using var r = new BinaryReader(new MemoryStream(bytes, 4, bytes.Length - 4), Encoding.UTF8);
            ushort version = r.ReadUInt16();
            if (version != Version) throw new LibraryFormatException($"UI library description version {version} is not supported (expected {Version})");
            var model = new LibraryModel { Name = Str(r) };
            if (model.Name.Length == 0) throw new LibraryFormatException("UI library description has no name");
            int n = r.ReadUInt16();
            for (int i = 0; i < n; i++)
            {
                byte kind = r.ReadByte();
                // The cast below would accept a byte that names no kind, so 9, one above Other,
                // has to be stopped here.
                if (kind > (byte)EntryKind.Other) throw new LibraryFormatException($"entry {i}: unknown kind {kind}");
                // Initializers run in the order written, and that order is the file order.
                // Swapping Name and FileName here would swap their contents without an error.
                var e = new EntryModel { Kind = (EntryKind)kind, Id = Str(r), Name = Str(r), FileName = Str(r) };
                if (e.Kind == EntryKind.Image)
                {
                    e.Atlas = Str(r);
                    e.Region = RectIn(r);
                    e.Border = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                }
                else if (e.Kind == EntryKind.Component)
                {
                    e.Size = new Vector2(r.ReadSingle(), r.ReadSingle());
                    int cn = r.ReadUInt16();
                    for (int j = 0; j < cn; j++) e.Children.Add(Child(r, e.Id, j));
                }
                model.Entries.Add(e);
            }
            // Leftover bytes mean that a count or field went out of step with the data, even
            // though every read succeeded.
            if (r.BaseStream.Position != r.BaseStream.Length) throw new LibraryFormatException("UI library description has trailing bytes");
            // The check knows nothing of the library's name, so its message is wrapped here. The
            // outer catches take other exception types and let this one through.
            try { LibraryLimits.Check(model); }
            catch (LibraryFormatException e) { throw new LibraryFormatException($"UI library '{model.Name}': {e.Message}"); }
            return model;
        }
        catch (EndOfStreamException) { throw new LibraryFormatException("UI library description is truncated"); }
        catch (DecoderFallbackException) { throw new LibraryFormatException("UI library description holds text that is not UTF-8"); }
    }

    private static void Child(BinaryWriter w, WidgetModel c)
    {
        w.Write((byte)c.Type);
        Str(w, c.Name);
        RectOut(w, c.Frame);
        w.Write(c.Scale.X); w.Write(c.Scale.Y); w.Write(c.Rotation); w.Write(c.Alpha);
        // Bit 0 is Visible and bit 1 is Touchable: a visible widget that ignores touch is written
        // as 1, one with both as 3.
        w.Write((byte)((c.Visible ? 1 : 0) | (c.Touchable ? 2 : 0)));
        var (cr, cg, cb, ca) = c.Color.ToBytes();
        w.Write(cr); w.Write(cg); w.Write(cb); w.Write(ca);
        Str(w, c.Text); w.Write(c.FontSize); w.Write((byte)c.Align); Str(w, c.Font);
        Str(w, c.Source); Str(w, c.Fill); w.Write(c.Value); w.Write(c.Max);
        w.Write((byte)c.AnchorX); w.Write((byte)c.AnchorY);
    }

    /// <summary>
    /// Reads the fields in exactly the order the writing overload puts them out. The index serves
    /// the message for a bad type, which is raised before the name is known.
    /// </summary>
    private static WidgetModel Child(BinaryReader r, string owner, int index)
    {
        byte type = r.ReadByte();
        if (type > (byte)WidgetType.Component) throw new LibraryFormatException($"component '{owner}' child {index}: unknown widget type {type}");
        var c = new WidgetModel { Type = (WidgetType)type, Name = Str(r), Frame = RectIn(r) };
        c.Scale = new Vector2(r.ReadSingle(), r.ReadSingle());
        c.Rotation = r.ReadSingle();
        c.Alpha = r.ReadSingle();
        byte flags = r.ReadByte();
        c.Visible = (flags & 1) != 0;
        c.Touchable = (flags & 2) != 0;
        c.Color = Color.FromBytes(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
        c.Text = Str(r); c.FontSize = r.ReadSingle();
        // An alignment byte past Right becomes Right instead of failing, unlike an unknown widget
        // type; 200 reads as Right. The anchors below are capped at Stretch in the same way.
        c.Align = (TextAlign)Math.Min(r.ReadByte(), (byte)TextAlign.Right);
        c.Font = Str(r); c.Source = Str(r); c.Fill = Str(r);
        c.Value = r.ReadSingle(); c.Max = r.ReadSingle();
        c.AnchorX = (Anchor)Math.Min(r.ReadByte(), (byte)Anchor.Stretch);
        c.AnchorY = (Anchor)Math.Min(r.ReadByte(), (byte)Anchor.Stretch);
        // NaN compares false with everything, so the test for a negative size alone would let it
        // through.
        if (!float.IsFinite(c.Frame.Width) || c.Frame.Width < 0 || !float.IsFinite(c.Frame.Height) || c.Frame.Height < 0)
            throw new LibraryFormatException($"component '{owner}' child '{c.Name}': bad size");
        return c;
    }

    private static void RectOut(BinaryWriter w, Rect r) { w.Write(r.X); w.Write(r.Y); w.Write(r.Width); w.Write(r.Height); }
    private static Rect RectIn(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// The length counts UTF-8 bytes, not characters: "é" is stored as 2 and then two bytes. Text
    /// over 65,535 bytes throws OverflowException.
    /// </summary>
    private static void Str(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        w.Write(checked((ushort)b.Length));
        w.Write(b);
    }

    /// <summary>
    /// The second argument makes malformed bytes throw DecoderFallbackException, which Read reports
    /// as a format error. Encoding.UTF8 would quietly put replacement characters in their place.
    /// </summary>
    private static readonly UTF8Encoding strictUtf8 = new(false, true);

    private static string Str(BinaryReader r)
    {
        int n = r.ReadUInt16();
        var b = r.ReadBytes(n);
        // ReadBytes returns a shorter array at the end of the stream instead of throwing. Raising
        // the exception here lets Read report cut-off text like any other truncation.
        if (b.Length != n) throw new EndOfStreamException();
        return strictUtf8.GetString(b);
    }
}
