/*
 * Names the texts the patch view looks up and supplies a default for each. ResPatchTips copies the
 * defaults into its table with TryAdd, so a text authored in the scene under the same key,
 * ignoring letter case, wins. A key added without a default would be displayed as the raw key
 * unless the scene provides its text.
 */
using System.Collections.Generic;

namespace ResourcesPacker.Views;

/// <summary>The keys of the patch view's texts and their built-in defaults.</summary>
public static class TipsDefine
{
    public const string RELEASE_LOCAL_RES = "release_local_res";
    public const string READ_LOCAL_CATALOG = "read_local_catalog";
    public const string READ_REMOTE_VERSION = "read_remote_version";
    public const string DIFF_RES_VERSION = "diff_res_version";
    public const string CHECK_RES_INTEGRITY = "check_res_integrity";
    public const string UPDATE_APP = "update_app";
    /// <summary>
    /// Placeholders are filled by position: {0} speed, {1} time left, {2} bytes so far, {3} total.
    /// An authored text may reorder or omit them, but an index above 3 makes formatting fail and
    /// the raw text is shown.
    /// </summary>
    public const string DOWNLOAD_FILE = "download_file";
    /// <summary>
    /// {0} receives the download size with one decimal.
    /// </summary>
    public const string DOWNLOAD_ALERT_TIPS = "download_alert_tips";
    /// <summary>
    /// The three unit texts are appended directly to their numbers, with no space added: 75 seconds
    /// reads "1分15秒" with the defaults.
    /// </summary>
    public const string TIME_SECONDS = "time_seconds";
    public const string TIME_MINUTE = "time_minute";
    /// <summary>
    /// Used from 3600 seconds on, where seconds are dropped: 3725 seconds reads "1小时2分".
    /// </summary>
    public const string TIME_HOUR = "time_hour";
    public const string EXTRACT_DOWNLOAD_FILES = "extract_download_files";
    public const string DOWNLOAD_MISS_FILE_ALERT_TIPS = "download_miss_file_alert_tips";
    /// <summary>
    /// {0} receives the byte count carried by the disk-full event.
    /// </summary>
    public const string DISK_FULL_TIPS = "disk_full_tips";
    public const string RETRY_TIPS = "retry_tips";
    public const string DOWNLOAD_FAILED_TIPS = "download_failed_tips";
    public const string EXTRACT_FAILED_TIPS = "extract_failed_tips";
    /// <summary>
    /// Shown on entering both the local catalog state and the download state; in the latter, the
    /// first progress event replaces it.
    /// </summary>
    public const string DATA_PREPARE = "data_prepare";
    public const string READ_REMOTE_SO_VERSION = "read_remote_so_version";

    /// <summary>Every key with its default text, in table order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Defaults { get; } =
    [
        new(RELEASE_LOCAL_RES, "正在解压本地资源，此过程不消耗任何流量"),
        new(READ_LOCAL_CATALOG, "正在读取本地资源清单..."),
        new(READ_REMOTE_VERSION, "正在获取服务器信息..."),
        new(DIFF_RES_VERSION, "正在对比资源版本信息..."),
        new(CHECK_RES_INTEGRITY, "正在检查资源完整性..."),
        new(UPDATE_APP, "当前版本过低，需要更新最新版本"),
        new(DOWNLOAD_FILE, "正在下载更新资源，速度{0}，剩余时间{1}, {2}/{3}"),
        new(DOWNLOAD_ALERT_TIPS, "有新资源需要更新，本次需要下载大约{0}数据。"),
        new(TIME_SECONDS, "秒"),
        new(TIME_MINUTE, "分"),
        new(TIME_HOUR, "小时"),
        new(EXTRACT_DOWNLOAD_FILES, "正在准备资源..."),
        new(DOWNLOAD_MISS_FILE_ALERT_TIPS, "本地资源有部分丢失，需要下载丢失资源，本次需要下载大约{0}数据。"),
        new(DISK_FULL_TIPS, "磁盘空间不足，至少需要{0}的空间"),
        new(RETRY_TIPS, "网络连接失败，是否重试?"),
        new(DOWNLOAD_FAILED_TIPS, "部分文件下载失败，是否重试?"),
        new(EXTRACT_FAILED_TIPS, "部分文件解压失败，是否重试?"),
        new(DATA_PREPARE, "数据准备中..."),
        new(READ_REMOTE_SO_VERSION, "正在检测更新信息..."),
    ];
}
