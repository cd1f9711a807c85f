namespace Vemo.Content.Generation;

/// <summary>The templates of the common UI bundle, in the template format of docs/templates.md.</summary>
public static class SampleTemplates
{
    /// <summary>
    /// A centred notice with a title, a wrapped message and an OK button that carries the click sound (which makes
    /// the common UI bundle depend on the common sound bundle).
    /// </summary>
    public const string MessageBox = """
        {
          "format": "vemo.template",
          "version": 1,
          "root": {
            "name": "MessageBox",
            "rect": { "sizeDelta": [560, 360] },
            "components": [
              { "type": "Image", "settings": { "sprite": { "asset": "Assets/AssetBundleRes/ui/common/panel.png" }, "type": "Sliced" } }
            ],
            "children": [
              {
                "name": "Title",
                "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -24], "sizeDelta": [-48, 56] },
                "components": [
                  { "type": "Text", "settings": { "value": "Notice", "fontSize": 34, "alignment": "MiddleCenter", "color": "#20263AFF" } }
                ]
              },
              {
                "name": "Message",
                "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "anchoredPosition": [0, 10], "sizeDelta": [-64, -180] },
                "components": [
                  { "type": "Text", "settings": { "value": "", "fontSize": 26, "alignment": "MiddleCenter", "horizontalOverflow": "Wrap", "color": "#20263AFF" } }
                ]
              },
              {
                "name": "OkButton",
                "rect": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 28], "sizeDelta": [220, 72] },
                "components": [
                  { "type": "Image", "settings": { "sprite": { "asset": "Assets/AssetBundleRes/ui/common/button.png" }, "type": "Sliced" } },
                  { "type": "AudioSource", "settings": { "clip": { "asset": "Assets/AssetBundleRes/sound/common/click.wav" } } }
                ],
                "children": [
                  {
                    "name": "Label",
                    "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                    "components": [
                      { "type": "Text", "settings": { "value": "OK", "fontSize": 30, "alignment": "MiddleCenter", "color": "#FFFFFFFF" } }
                    ]
                  }
                ]
              }
            ]
          }
        }

        """;
}
