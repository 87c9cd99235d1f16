namespace Trazalia.Platform;

/// <summary>What a text input accepts from the keyboard.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Pin,
    Email,
    Name,
}
