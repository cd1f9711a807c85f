namespace VemoApp;

/// <summary>The four presentation forms of one Arabic letter; 0 where the letter has no such form.</summary>
internal readonly record struct ArabicForms(int Isolated, int Final, int Initial, int Medial)
{
    /// <summary>The letter connects to the one after it (it has initial and medial forms).</summary>
    public bool JoinsForward => Initial != 0;

    /// <summary>The letter connects to the one before it (it has a final form).</summary>
    public bool JoinsBackward => Final != 0;

    public char Pick(bool joinsPrevious, bool joinsNext) => (char)(joinsPrevious && joinsNext && Medial != 0 ? Medial
        : joinsPrevious && Final != 0 ? Final
        : joinsNext && Initial != 0 ? Initial
        : Isolated);
}
