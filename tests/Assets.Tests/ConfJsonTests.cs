/*
 * Fixes the JSON form of the configuration records, which files already written and read elsewhere
 * depend on. Writing is compared as exact text, so field order, empty strings for unset texts and
 * numbers for enums all count. Reading covers the older "Version" key, unknown keys and missing
 * ones.
 */
using Client.Assets;
using Client.Core;

namespace Assets.Tests;

public class ConfJsonTests
{
    [Fact]
    public void A_fresh_record_writes_version_first_in_field_order_and_unset_texts_as_empty()
    {
        string json = ConfJson.Serialize(new BundlesResultData());
        // An unset version is written as -1 in each part, not as 0, which would be a real version
        // number.
        Assert.StartsWith("{\"version\":{\"Min\":-1,\"Mid\":-1,\"Max\":-1,\"ShortCode\":-1,\"TotalCode\":-1,\"createTime\":0,\"updateTime\":0},\"buildName\":\"\",\"fileExtension\":\"\",\"checkMode\":1,", json);
        Assert.EndsWith("\"manifestUpload\":false,\"targets\":[]}", json);
        Assert.Equal("{\"Code\":0,\"Desc\":\"\",\"Detail\":\"\"}", new StatusInfo().ToString());
        string settings = ConfJson.Serialize(new GameSettingsData());
        Assert.Contains("\"General\":{\"appId\":\"\",\"appKey\":\"\",\"buildMode\":0,\"buildId\":\"\",\"buildName\":\"\",\"platformType\":0,\"language\":40,\"fps\":0,\"sleepTimeOut\":0,\"Log\":{", settings);
        Assert.DoesNotContain("Dirty", settings);
    }

    [Fact]
    public void The_legacy_Version_key_is_read_only_when_version_is_absent()
    {
        // The text form runs from Max down, so Min 3, Mid 2 and Max 1 begin 1.2.3.
        var legacy = ConfJson.Deserialize<BundlesMapData>("{\"Version\":{\"Min\":3,\"Mid\":2,\"Max\":1,\"ShortCode\":4,\"TotalCode\":5},\"FileExtension\":\"bundle\"}")!;
        Assert.Equal("1.2.3.4.5", legacy.version.Version);
        var both = ConfJson.Deserialize<BundlesMapData>("{\"Version\":{\"Min\":3,\"Mid\":2,\"Max\":1,\"ShortCode\":4,\"TotalCode\":5},\"version\":{\"Min\":0,\"Mid\":0,\"Max\":9,\"ShortCode\":0,\"TotalCode\":0}}")!;
        Assert.Equal("9.0.0.0.0", both.version.Version);
        // only the top level's keys count: a nested "version" before it does not hide the legacy key
        var nested = ConfJson.Deserialize<BundlesMapData>("{\"targets\":[{\"version\":\"1.0.0.0.1\"}],\"Version\":{\"Min\":3,\"Mid\":2,\"Max\":1,\"ShortCode\":4,\"TotalCode\":5}}")!;
        Assert.Equal("1.2.3.4.5", nested.version.Version);
        // Unknown keys are ignored, and a missing enum keeps the default set by the record.
        var missing = ConfJson.Deserialize<BundlesResultItem>("{\"id\":\"x\",\"unknown\":1}")!;
        Assert.Equal(BundleType.Normal, missing.bundleType);
        Assert.Equal(BundleFileType.Bundle, missing.fileType);
    }
}
