namespace ToyPhone.Game.Adult;

/// <summary>What the parental gate is guarding at the moment. Lives only in memory.</summary>
public enum TypeCheck
{
    policy,
    terms,
    rateUs,
}
