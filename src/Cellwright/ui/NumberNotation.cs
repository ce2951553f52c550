namespace Cellwright.UI;

/// <summary>How the HUD writes amounts of a thousand and more; stored as an int under <see cref="BioUIController.NotationKey"/>.</summary>
public enum NumberNotation
{
    /// <summary>A magnitude letter: 1.2K, 3.4M, ... 340.3G.</summary>
    Suffix = 0,
    /// <summary>Mantissa and power of ten: 1.23e15.</summary>
    Scientific = 1,
    /// <summary>Mantissa and a power of ten that is a multiple of three: 123.4e12.</summary>
    Engineering = 2,
}
