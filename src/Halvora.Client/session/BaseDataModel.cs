namespace Halvora.Session;

/// <summary>Common base of the shell's JSON records; forwards to the field-by-field JSON helpers.</summary>
public class BaseDataModel
{
    public string ToJson(object pObj) => ZqCommon_Functions.ToJsonString(pObj);

    public static object ToObj_FromJson(string pJson, Type pType) => ZqCommon_Functions.ToObj_FromJson(pJson, pType);
}
