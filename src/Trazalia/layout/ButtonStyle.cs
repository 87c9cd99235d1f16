namespace Trazalia;

/// <summary>How a button looks: the filled call to action, a quiet outlined one, or a plain text link.</summary>
public enum ButtonStyle
{
    Primary,
    Secondary,
    Link,
    Danger,
}
