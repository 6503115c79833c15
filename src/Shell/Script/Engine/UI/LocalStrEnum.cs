/// <summary>Keys of the shell's localized strings.</summary>
public enum LocalStrEnum
{
    Chapter1 = 0,
    LocalStrEnumCount = 1,
}
