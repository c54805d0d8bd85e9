using System.Collections.Generic;
using Engine.Core;

namespace GameBridge.UI;

public sealed partial class SimpleLoopScrollView
{
    /// <summary>A sub-object of template <paramref name="index"/>: the oldest idle one or a new one; null for an index outside the templates.</summary>
    public GameObject? GetSubItemFromPool(int index)
    {
        if (index < 0 || index >= m_subItemTemplates.Count)
        {
            return null;
        }

        if (m_subItemsPool.TryGetValue(index, out var idle) && idle.TryDequeue(out var go))
        {
            return go;
        }

        return Instantiate(m_subItemTemplates[index], m_content?.GameObject ?? GameObject);
    }

    /// <summary>Hides <paramref name="go"/> under the content and keeps it for template <paramref name="index"/>; ignored for an index outside the templates.</summary>
    public void ReturnSubItemToPool(int index, GameObject go)
    {
        System.ArgumentNullException.ThrowIfNull(go);
        if (index < 0 || index >= m_subItemTemplates.Count)
        {
            return;
        }

        go.SetActive(false);
        go.SetParent(m_content?.GameObject ?? GameObject);
        if (!m_subItemsPool.TryGetValue(index, out var idle))
        {
            idle = new Queue<GameObject>();
            m_subItemsPool[index] = idle;
        }

        idle.Enqueue(go);
    }
}
