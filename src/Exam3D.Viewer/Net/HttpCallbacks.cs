using Exam3D.Engine.Audio;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Net;

public delegate void OnGetSuccess(string result);
public delegate void OnPostSuccess(string result);
public delegate void OnDownloadSuccess(byte[] data);
public delegate void OnDownloadTextureSuccess(Texture2D texture);
public delegate void OnDownloadAudioSuccess(AudioClip audioClip);
/// <summary>Receives what the model-archive loader made of the downloaded bytes.</summary>
public delegate void OnDownloadAssetBundleSuccess(object assetBundle);
