namespace Korvex.Engine.UI;

public enum ContentType
{
    Standard = 0,

    /// <summary>Shown as the masking character; copying and cutting are refused.</summary>
    Password = 1,
    IntegerNumber = 2,
    EmailAddress = 3,
}
