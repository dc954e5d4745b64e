namespace Tabrin.Client;

/// <summary>A row of a configuration table. <see cref="UpdateData"/> runs once on each row right after the
/// reader has stored it.</summary>
public interface IVoBase
{
    void UpdateData();
}

/// <summary>Base of every row class: the columns are its subclasses' public fields.</summary>
public class VoBase : IVoBase
{
    public virtual void UpdateData() { }
}
