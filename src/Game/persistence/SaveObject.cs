/// <summary>
/// One persisted value: system data, or temporary data of the loaded level slot. It reads its value once, when
/// made; changing <see cref="value"/> writes nothing until <see cref="SetValue"/> or <see cref="Save"/>.
/// </summary>
/// <remarks>A temporary handle must be made while the right slot is loaded: it writes into whatever slot is loaded when it writes.</remarks>
public class SaveObject<T>
{
    public readonly string ID;
    public readonly bool _isSystem;
    public readonly int _groupID;

    public T value { get; set; }

    public SaveObject(string id, T defaultValue, bool isSystem = true, int groupId = 0)
    {
        ID = id;
        _isSystem = isSystem;
        _groupID = groupId;
        value = isSystem ? SaveHandler.GetSystemData(id, defaultValue) : SaveHandler.GetTempData(id, defaultValue, groupId);
    }

    public void SetValue(T _value, bool saveImmediately = false)
    {
        value = _value;
        Save(saveImmediately);
    }

    /// <summary>Writes the current value again, for a list, array or dictionary changed in place.</summary>
    public void Save(bool saveImmediately = false)
    {
        if (_isSystem) SaveHandler.SetSystemData(ID, value, saveImmediately);
        else SaveHandler.SetTempData(ID, value, _groupID, saveImmediately);
    }
}
