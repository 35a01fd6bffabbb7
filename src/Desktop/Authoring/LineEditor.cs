namespace Velmora.Desktop.Authoring;

/// <summary>
/// The text of the one field being typed into: a caret, and the whole text selected when editing starts so
/// the first key typed replaces it. No strings are made until the text is applied.
/// </summary>
internal sealed class LineEditor
{
    private char[] _chars = new char[64];

    public int Length { get; private set; }

    public int Caret { get; private set; }

    /// <summary>The whole text is selected: typing replaces it, Backspace clears it.</summary>
    public bool AllSelected { get; private set; }

    public ReadOnlySpan<char> Text => _chars.AsSpan(0, Length);

    public void Start(string text)
    {
        Length = 0;
        Grow(text.Length);
        text.CopyTo(_chars);
        Length = text.Length;
        Caret = Length;
        AllSelected = true;
    }

    public void Insert(char c)
    {
        if (char.IsControl(c))
        {
            return;
        }

        ClearIfSelected();
        Grow(Length + 1);
        Array.Copy(_chars, Caret, _chars, Caret + 1, Length - Caret);
        _chars[Caret++] = c;
        Length++;
    }

    public void Backspace()
    {
        if (ClearIfSelected() || Caret == 0)
        {
            return;
        }

        Array.Copy(_chars, Caret, _chars, Caret - 1, Length - Caret);
        Caret--;
        Length--;
    }

    public void Delete()
    {
        if (ClearIfSelected() || Caret == Length)
        {
            return;
        }

        Array.Copy(_chars, Caret + 1, _chars, Caret, Length - Caret - 1);
        Length--;
    }

    /// <summary>Moves the caret by <paramref name="by"/> characters; moving ends a whole-text selection at the side it moves to.</summary>
    public void Move(int by)
    {
        if (AllSelected)
        {
            AllSelected = false;
            Caret = by < 0 ? 0 : Length;
            return;
        }

        Caret = Math.Clamp(Caret + by, 0, Length);
    }

    public void Home()
    {
        AllSelected = false;
        Caret = 0;
    }

    public void End()
    {
        AllSelected = false;
        Caret = Length;
    }

    public void SelectAll() => AllSelected = Length > 0;

    public override string ToString() => new(_chars, 0, Length);

    private bool ClearIfSelected()
    {
        if (!AllSelected)
        {
            return false;
        }

        AllSelected = false;
        Length = 0;
        Caret = 0;
        return true;
    }

    private void Grow(int length)
    {
        if (length > _chars.Length)
        {
            Array.Resize(ref _chars, Math.Max(length, _chars.Length * 2));
        }
    }
}
