namespace Korvex;

/// <summary>
/// One soundtrack of the catalogue. Its clips (music, win and lose sounds) are synthesised by the
/// audio code, which adds them to this record.
/// </summary>
public sealed partial class AudioScrObj
{
    public byte id;
    public string name = "";
    public string description = "";

    public override string ToString() => $"{name}#{id}";
}
