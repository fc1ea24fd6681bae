/*
 * Lists the sounds to generate: the first string names the file, so "flip" becomes
 * Sounds/flip.wav, and the function at the end supplies the samples that Wav encodes.
 */
using Tute.AssetGen.Sound;

namespace Tute.AssetGen.Core;

public static partial class Manifest
{
    public static IReadOnlyList<SoundEntry> Sounds { get; } =
    [
        new("flip", "a card turning over", SoundBank.Flip),
        new("shuffle", "the riffle of the deck during the shuffle display", SoundBank.Shuffle),
        new("halleluja", "a declaration of 20 or 40: a short bright choral chord", SoundBank.Halleluja),
        new("magnificat", "a tute: a longer triumphant fanfare", SoundBank.Magnificat),
        new("click", "a button press", SoundBank.Click),
    ];
}
