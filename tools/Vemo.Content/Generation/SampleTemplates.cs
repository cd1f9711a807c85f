namespace Vemo.Content.Generation;

/// <summary>The templates of the common UI bundle, in the template format of docs/templates.md.</summary>
public static class SampleTemplates
{
    public const string MessageBox = """
        {
          "name": "MessageBox",
          "rectTransform": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [560, 360] },
          "components": [
            { "type": "Image", "sprite": "Assets/AssetBundleRes/ui/common/panel.png", "imageType": "Sliced" }
          ],
          "children": [
            {
              "name": "Title",
              "rectTransform": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -24], "sizeDelta": [-48, 56] },
              "components": [ { "type": "Text", "text": "Notice", "fontSize": 34, "alignment": "MiddleCenter", "color": [0.13, 0.15, 0.23, 1] } ]
            },
            {
              "name": "Message",
              "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 10], "sizeDelta": [-64, -180] },
              "components": [ { "type": "Text", "text": "", "fontSize": 26, "alignment": "MiddleCenter", "wrap": true, "color": [0.13, 0.15, 0.23, 1] } ]
            },
            {
              "name": "OkButton",
              "rectTransform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 28], "sizeDelta": [220, 72] },
              "components": [ { "type": "Image", "sprite": "Assets/AssetBundleRes/ui/common/button.png", "imageType": "Sliced" } ],
              "children": [
                {
                  "name": "Label",
                  "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Text", "text": "OK", "fontSize": 30, "alignment": "MiddleCenter", "color": [1, 1, 1, 1] } ]
                }
              ]
            }
          ]
        }

        """;
}
