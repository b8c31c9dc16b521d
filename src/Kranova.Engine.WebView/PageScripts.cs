using System.Text.Json;

namespace Kranova.Engine.WebView;

/// <summary>The script every document of a web page runs before its own scripts.</summary>
internal static class PageScripts
{
    /// <summary>
    /// The bridge object and the first guard against hooked links: link clicks, <c>window.open</c>,
    /// and script or form navigations that the browser reports as cancelable are stopped when they
    /// match, and hooked ones are reported. The browser-side guard checks every document request
    /// again, so a miss here is still caught.
    /// </summary>
    public static string Guard(string bridgeName, string sendBinding, string hookBinding, UrlPatterns patterns, bool watchNavigations = true)
    {
        var config = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["bridge"] = bridgeName,
            ["send"] = sendBinding,
            ["hook"] = hookBinding,
            ["allowPattern"] = patterns.Allow,
            ["denyPattern"] = patterns.Deny,
            ["hookPattern"] = patterns.Hook,
            ["watchNavigations"] = watchNavigations,
        });
        return "(" + Body + ")(" + config + ");";
    }

    const string Body = """
function (cfg) {
  const key = Symbol.for('webview.guard');
  const compile = p => { if (!p) return null; try { return new RegExp(p); } catch (e) { return null; } };
  const state = window[key] || (window[key] = {});
  state.allow = compile(cfg.allowPattern);
  state.deny = compile(cfg.denyPattern);
  state.hook = compile(cfg.hookPattern);
  if (state.installed) return;
  state.installed = true;
  const send = window[cfg.send];
  const hook = window[cfg.hook];
  try { delete window[cfg.send]; delete window[cfg.hook]; } catch (e) {}
  const web = new Set(['http:', 'https:', 'about:', 'data:', 'blob:', 'javascript:', 'file:']);
  const decide = url => {
    let abs;
    try { abs = new URL(url, document.baseURI).href; } catch (e) { return ['allow', url]; }
    if (state.hook && state.hook.test(abs)) return ['hook', abs];
    const scheme = abs.slice(0, abs.indexOf(':') + 1).toLowerCase();
    if (!web.has(scheme)) return ['hook', abs];
    if (state.deny && state.deny.test(abs) && !(state.allow && state.allow.test(abs))) return ['deny', abs];
    return ['allow', abs];
  };
  const stop = (url) => {
    const [what, abs] = decide(url);
    if (what === 'allow') return false;
    if (what === 'hook' && typeof hook === 'function') hook(abs);
    return true;
  };
  const post = m => { if (typeof send === 'function') send(String(m)); };
  const bridge = Object.freeze({ call: post, postMessage: post });
  try { Object.defineProperty(window, cfg.bridge, { value: bridge, configurable: false, writable: false }); } catch (e) {}
  document.addEventListener('click', e => {
    const a = e.target && e.target.closest ? e.target.closest('a[href], area[href]') : null;
    if (a && stop(a.href)) { e.preventDefault(); e.stopImmediatePropagation(); }
  }, true);
  const open = window.open;
  window.open = function (url) {
    if (url !== undefined && url !== null && String(url) !== '' && stop(String(url))) return null;
    return open.apply(this, arguments);
  };
  if (cfg.watchNavigations && window.navigation && window.navigation.addEventListener) {
    window.navigation.addEventListener('navigate', e => {
      if (e.cancelable && stop(e.destination.url)) e.preventDefault();
    });
  }
}
""";
}
