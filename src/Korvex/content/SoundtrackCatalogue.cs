namespace Korvex;

/// <summary>The game's soundtracks by id; their music and win and lose sounds are synthesised by the audio code.</summary>
internal static class SoundtrackCatalogue
{
    public static List<AudioScrObj> Create() =>
    [
        new() { id = 0, name = "Skyline Drive", description = "Bright synth arpeggios at a steady run." },
        new() { id = 1, name = "Afterglow", description = "Warm pads and a laid-back beat." },
        new() { id = 2, name = "Night Circuit", description = "Pulsing bass for a dark, fast lane." },
        new() { id = 3, name = "Frostbite", description = "Crisp bells over a cold, driving rhythm." },
        new() { id = 4, name = "Magma Run", description = "Heavy drums and a growling lead." },
        new() { id = 5, name = "Canopy", description = "Light percussion and plucked strings." },
    ];
}
