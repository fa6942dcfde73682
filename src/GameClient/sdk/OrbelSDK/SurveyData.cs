/*
 * Reads a survey answer: a flag and a list of texts.
 */
using System.Text.Json.Nodes;

namespace OrbelSDK;

public class SurveyData
{
    public bool hasSurvey;
    public List<string>? surveyList;

    internal static SurveyData Read(JsonObject? o)
    {
        var data = new SurveyData();
        // A null object leaves surveyList null; otherwise it is a list, empty when the key holds
        // no array.
        if (o == null) return data;
        data.hasSurvey = JsonRead.Bool(o, "hasSurvey");
        data.surveyList = new List<string>();
        if (JsonRead.Node(o, "surveyList") is JsonArray list)
            foreach (var item in list) data.surveyList.Add(JsonRead.TextOf(item));
        return data;
    }
}
