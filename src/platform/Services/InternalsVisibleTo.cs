using System.Runtime.CompilerServices;

// The preferences tests inject file-system faults through an internal seam.
[assembly: InternalsVisibleTo("Kraken.Platform.Tests")]
