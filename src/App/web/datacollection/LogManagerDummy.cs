using Dirod2;

namespace Common;

/// <summary>The recorder variant that also writes records into the per-profile record files; its app-data writers name the profile.</summary>
public class LogManagerDummy : LogManager
{
    public override void OnInit() { }

    public override embed_ProfileDataMergeLocalReq? GetProfileAppDataLoad(string profile_id) => base.GetProfileAppDataLoad(profile_id);
    public override List<FavsDataForEmbed>? mergeDataBooksFavs(string profile_id) => base.mergeDataBooksFavs(profile_id);
    public override List<FavsDataForEmbed>? mergeDataSongsFavs(string profile_id) => base.mergeDataSongsFavs(profile_id);
    public override List<RhymeDataForEmbed>? mergeDataRhymeLessons(string profile_id) => base.mergeDataRhymeLessons(profile_id);
    public override List<int>? mergeDataZaredEdozi(string profile_id) => base.mergeDataZaredEdozi(profile_id);
    public override int mergeDataZaredEdoziStar(string profile_id) => base.mergeDataZaredEdoziStar(profile_id);

    public bool RecordBookFavs(List<FavsDataForEmbed> booksFavs, string profileid) => UpdateAppData(profileid, r => r.booksFavs = [.. booksFavs ?? []]);
    public bool RecordSongFavs(List<FavsDataForEmbed> songsFavs, string profileid) => UpdateAppData(profileid, r => r.songsFavs = [.. songsFavs ?? []]);
    public bool RecordRhymeLessons(List<RhymeDataForEmbed> rhymeLessons, string profileid) => UpdateAppData(profileid, r => r.rhymeLessons = [.. rhymeLessons ?? []]);

    public bool RecordZaredEdozi(List<int> zaredEdozi, int stars, long dateTmZaredEdozItar, string profileid) => UpdateAppData(profileid, r =>
    {
        r.zaredEdozi = [.. zaredEdozi ?? []];
        r.iZaredEdozItar = stars;
        r.dateTmZaredEdozItar = dateTmZaredEdozItar;
    });

    /// <summary>Writes the record as one line of the profile's open record file (opening one when needed); the gate is not consulted.</summary>
    public bool LogRecord<T>(T logData, string profile_id)
    {
        var json = WireJson.ToJson(logData);
        Debug.Log(json);
        WriteRecordLine(json, profile_id);
        return true;
    }
}
