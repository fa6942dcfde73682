using System.Text.Json.Nodes;

namespace OrbelSDK;

/// <summary>The answer to loading a survey page: whether the player has a survey to fill in.</summary>
public class SurveyData
{
    /// <summary>Whether a survey is waiting for the player.</summary>
    public bool hasSurvey;
    /// <summary>The waiting surveys' ids, as text; null until an answer is read, then always a list.</summary>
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
