/// <summary>Root of the shell's plain objects; true exactly when the reference is not null.</summary>
public class VelmObject
{
    public static implicit operator bool(VelmObject? o) => o is not null;
}
