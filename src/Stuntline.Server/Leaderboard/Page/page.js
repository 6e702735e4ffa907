// The board page: fills the rows from /leaderboard/board, refreshes on its own, and finds a player's rank.
(function () {
  "use strict";
  var refreshMs = 10000;
  // Set by find and compared with each entry's name in row; while empty, no row is highlighted.
  var me = "";
  var rows = document.getElementById("rows");
  var template = document.getElementById("row");
  var empty = document.getElementById("empty");
  var found = document.getElementById("found");
  var total = document.getElementById("total");
  var updated = document.getElementById("updated");
  var svgNs = "http://www.w3.org/2000/svg";

  var shapes = {
    desktop: "M3 4h18a1 1 0 0 1 1 1v11a1 1 0 0 1-1 1h-7v2h3v2H7v-2h3v-2H3a1 1 0 0 1-1-1V5a1 1 0 0 1 1-1Zm1 2v9h16V6H4Z",
    phone: "M8 2h8a2 2 0 0 1 2 2v16a2 2 0 0 1-2 2H8a2 2 0 0 1-2-2V4a2 2 0 0 1 2-2Zm0 3v13h8V5H8Zm3 14.2a1 1 0 1 0 2 0 1 1 0 0 0-2 0Z",
    star: "M12 2.5l2.9 6.1 6.6.8-4.9 4.6 1.3 6.6L12 17.3 6.1 20.6l1.3-6.6L2.5 9.4l6.6-.8z"
  };
  var tierNames = ["Lite", "Premium", "Elite"];

  // SVG elements need the SVG namespace; plain createElement would make unknown HTML elements that
  // draw nothing. The title child supplies the hover text.
  function icon(shape, cls, title) {
    var svg = document.createElementNS(svgNs, "svg");
    svg.setAttribute("viewBox", "0 0 24 24");
    if (cls) { svg.setAttribute("class", cls); }
    var t = document.createElementNS(svgNs, "title");
    t.textContent = title;
    var p = document.createElementNS(svgNs, "path");
    p.setAttribute("d", shapes[shape]);
    svg.appendChild(t);
    svg.appendChild(p);
    return svg;
  }

  function number(n) { return Number(n).toLocaleString(); }

  // Clones the page's row template and fills it through textContent, so a player's name shows as
  // plain text and is not parsed as markup.
  function row(entry) {
    var li = template.content.firstElementChild.cloneNode(true);
    li.querySelector(".rank").textContent = number(entry.rank);
    var name = li.querySelector(".name");
    name.textContent = entry.name;
    name.title = entry.name;
    li.querySelector(".level").textContent = number(entry.level);
    li.querySelector(".platform").appendChild(entry.platform === 0 ? icon("desktop", "", "Desktop") : icon("phone", "", "Phone"));
    // "| 0" turns a missing tier into 0 and drops fractions, then the clamp keeps the index inside
    // tierNames: 5 becomes 2, -1 becomes 0.
    var tier = Math.max(0, Math.min(2, entry.tier | 0));
    li.querySelector(".tier").appendChild(icon("star", "tier-" + tier, tierNames[tier]));
    if (me && entry.name === me) { li.classList.add("me"); }
    li.dataset.name = entry.name;
    return li;
  }

  // Builds the rows off the page and swaps them in together. Old rows are discarded, so the
  // highlight is worked out again from me on each refresh.
  function show(board) {
    var fragment = document.createDocumentFragment();
    board.entries.forEach(function (e) { fragment.appendChild(row(e)); });
    rows.replaceChildren(fragment);
    empty.hidden = board.entries.length > 0;
    total.textContent = number(board.total) + (board.total === 1 ? " player" : " players") + " ·";
    updated.textContent = "updated " + new Date().toLocaleTimeString();
  }

  // The catch turns a failure into a status text, so callers can chain on the result; rows already
  // shown stay until a later answer replaces them.
  function refresh() {
    return fetch("/leaderboard/board", { cache: "no-store" })
      .then(function (r) { if (!r.ok) { throw new Error(r.status); } return r.json(); })
      .then(show)
      .catch(function () { updated.textContent = "board unreachable, retrying"; });
  }

  // Sets me before any refresh, so the rows drawn next carry the highlight. An empty name clears
  // the highlight and hides the result line.
  function find(name) {
    me = name;
    try { localStorage.setItem("stuntline.me", name); } catch (e) { /* private windows may refuse storage */ }
    if (!name) { found.hidden = true; return refresh(); }
    // The body is parsed whatever the status, so a refusal must carry JSON too; otherwise the
    // final catch reports the board as unreachable.
    return fetch("/leaderboard/find?name=" + encodeURIComponent(name), { cache: "no-store" })
      .then(function (r) { return r.json().then(function (body) { return { ok: r.ok, body: body }; }); })
      .then(function (res) {
        found.hidden = false;
        found.classList.toggle("missing", !res.ok);
        found.textContent = res.ok
          ? res.body.name + " is ranked #" + number(res.body.rank) + " at level " + number(res.body.level)
          : "No player named " + name + " on the board";
        // Returning the promise makes the scroll step wait for the new rows.
        return refresh();
      })
      .then(function () {
        // A ranked player outside the listed entries has no row here, so nothing scrolls.
        var mine = rows.querySelector(".row.me");
        if (mine) { mine.scrollIntoView({ block: "nearest" }); }
      })
      .catch(function () { found.hidden = false; found.classList.add("missing"); found.textContent = "The board cannot be reached right now"; });
  }

  document.getElementById("search").addEventListener("submit", function (e) {
    e.preventDefault();
    find(document.getElementById("name").value.trim());
  });

  var asked = new URLSearchParams(location.search).get("name");
  // Only an absent parameter falls back to the stored name; "?name=" gives an empty string and
  // loads the plain board.
  if (asked === null) {
    try { asked = localStorage.getItem("stuntline.me"); } catch (e) { asked = null; }
  }
  if (asked) {
    document.getElementById("name").value = asked;
    find(asked.trim());
  } else {
    refresh();
  }

  setInterval(refresh, refreshMs);
}());
