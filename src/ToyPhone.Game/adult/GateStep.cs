namespace ToyPhone.Game.Adult;

/// <summary>The two steps of the parental gate: the grown-up's year of birth, then the digits written as words.</summary>
public enum GateStep
{
    Year,
    Words,
}
