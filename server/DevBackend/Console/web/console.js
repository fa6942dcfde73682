// The backend console: three views fed by one server-sent event stream. Every text from the server goes into the
// page as text (textContent), never as markup.
(function () {
  "use strict";

  // The most event rows kept in the page. renderEvents deletes from the bottom past it, so the
  // events table never has more than 500 / 25 = 20 pages.
  var MaxRows = 500;
  // Shared by the renderers below: packages is the last listing received, which the diff form
  // reads; stream is the open EventSource; chart is the uPlot instance, and chartNames the joined
  // series names it was built for.
  var state = { packages: null, stream: null, chart: null, chartNames: "", eventCount: 0 };

  // Null or undefined text leaves the element empty, but 0 and false are written out, so a count
  // of zero stays visible.
  function el(tag, text, cls) {
    var e = document.createElement(tag);
    if (text !== undefined && text !== null) e.textContent = String(text);
    if (cls) e.className = cls;
    return e;
  }

  // A cell that is already a DOM node is appended as it is; any other value is wrapped in a td. A
  // node can sit in one place only, so each row needs cells of its own.
  function row(cells, cls) {
    var tr = el("tr", null, cls);
    cells.forEach(function (c) { tr.appendChild(c instanceof Node ? c : el("td", c)); });
    return tr;
  }

  function num(v) { return el("td", v, "num"); }

  // Steps of 1024: 1536 gives "1.5 KiB" and 3145728 gives "3.00 MiB". MiB is the largest unit,
  // however big the number.
  function bytes(n) {
    if (n < 1024) return n + " B";
    if (n < 1024 * 1024) return (n / 1024).toFixed(1) + " KiB";
    return (n / 1024 / 1024).toFixed(2) + " MiB";
  }

  // One form for every time on the page: ISO order in the browser's time zone, which the header names.
  function pad(n) { return (n < 10 ? "0" : "") + n; }
  function time(iso) {
    // A missing time gives an empty string, and text that is not a date is returned unchanged
    // rather than shown as NaN. getMonth counts from 0, hence the + 1 below.
    var d = iso ? new Date(iso) : null;
    if (!d || isNaN(d.getTime())) return iso || "";
    return d.getFullYear() + "-" + pad(d.getMonth() + 1) + "-" + pad(d.getDate()) + " " + pad(d.getHours()) + ":" + pad(d.getMinutes()) + ":" + pad(d.getSeconds());
  }
  function zoneName() {
    // getTimezoneOffset is UTC minus local time in minutes, so the sign is turned round: -330
    // becomes 330 and prints "+05:30". Hours and minutes are taken from the absolute value, since
    // flooring a negative number would give an hour too many: -210 must print "-03:30".
    var offset = -new Date().getTimezoneOffset();
    var sign = offset < 0 ? "-" : "+";
    var zone = (Intl.DateTimeFormat().resolvedOptions().timeZone || "local time");
    return "times: " + zone + " (UTC" + sign + pad(Math.floor(Math.abs(offset) / 60)) + ":" + pad(Math.abs(offset) % 60) + ")";
  }

  function fill(tbody, rows) {
    // replaceChildren takes each node as an argument of its own, so apply spreads the array. An
    // empty array clears the table.
    tbody.replaceChildren.apply(tbody, rows);
  }

  // --- views -------------------------------------------------------------------------------------------------

  function showView() {
    var view = (location.hash || "#packages").slice(1);
    document.querySelectorAll(".view").forEach(function (v) { v.classList.toggle("active", v.id === "view-" + view); });
    document.querySelectorAll("nav a").forEach(function (a) { a.classList.toggle("active", a.dataset.view === view); });
    // Must follow the class changes above: an element that is not displayed has a clientWidth of
    // 0, so a width measured before the view is active would fall to chartSize's minimum.
    if (view === "telemetry" && state.chart) resizeChart();
  }

  // --- packages ----------------------------------------------------------------------------------------------

  function renderPackages(data) {
    // Stored before anything is drawn, because fillDiffChoices and selectedBuild read the listing
    // from state and not from an argument.
    state.packages = data;
    document.getElementById("platform").textContent = data.platform;
    var rows = [];
    data.packages.forEach(function (p) {
      if (p.builds.length === 0) {
        // null means the package is on the shelf but not in the server's announced list; an empty
        // string means it is announced without a version.
        rows.push(row([p.name, "", p.announced === null ? "(not announced)" : (p.announced || "(none)"), "", "", "", "", ""]));
      }
      p.builds.forEach(function (b) {
        if (b.versions.length === 0) rows.push(row([p.name, b.build, p.announced || "", "(none published)", "", "", "", ""]));
        b.versions.forEach(function (v, i) {
          // One mark per version, and "announced" wins: a version that is both announced and the
          // build's latest shows only "announced". "latest" therefore appears just where the two
          // differ.
          var mark = v.version === p.announced ? "announced" : (v.version === b.latest ? "latest" : "");
          var tr = row([i === 0 ? p.name : "", i === 0 ? b.build : "", i === 0 ? (p.announced === null ? "(not announced)" : p.announced) : "",
            el("td", v.version + (mark ? "  ← " + mark : "") + (v.rollbackOf ? "  (rollback to " + v.rollbackOf + ")" : "")),
            time(v.published), num(v.bundles), num(bytes(v.bytes)), notesText(v)]);
          // The name cell is blank after a build's first row, so each row carries its package and
          // version as data attributes.
          tr.dataset.package = p.name;
          tr.dataset.version = v.version;
          rows.push(tr);
        });
      });
    });
    fill(document.querySelector("#packages tbody"), rows);
    fillDiffChoices();
  }

  // The publisher's note and the content's commit, as the package builder kept them beside the version.
  function notesText(v) {
    // Missing parts are dropped before joining, so the separator appears only when there is both a
    // note and a commit.
    return [v.note, v.commit ? "commit " + v.commit : null].filter(function (t) { return t; }).join(" · ");
  }

  function fillDiffChoices() {
    var select = document.getElementById("diff-package");
    // Read before the options are replaced, since that loses the selection. Each packages message
    // rebuilds this list, and the user's choice should survive it.
    var current = select.value;
    var options = [];
    state.packages.packages.forEach(function (p) {
      p.builds.forEach(function (b) {
        if (b.versions.length === 0) return;
        var o = el("option", p.name + " / " + b.build);
        // The pair is stored as JSON so that selectedBuild gets both names back exactly, whatever
        // characters they contain.
        o.value = JSON.stringify([p.name, b.build]);
        options.push(o);
      });
    });
    select.replaceChildren.apply(select, options);
    if (current && options.some(function (o) { return o.value === current; })) select.value = current;
    // Setting a select's value from script fires no change event, so the version lists are
    // refilled by hand.
    fillVersions();
  }

  function selectedBuild() {
    var v = document.getElementById("diff-package").value;
    if (!v) return null;
    var key = JSON.parse(v);
    // The finds here and below rely on the options having been built from this same listing:
    // renderPackages replaces state.packages and the options in one run, so a selected key has its
    // package and build.
    var p = state.packages.packages.find(function (x) { return x.name === key[0]; });
    return { name: key[0], build: key[1], versions: p.builds.find(function (b) { return b.build === key[1]; }).versions };
  }

  function fillVersions() {
    var b = selectedBuild();
    // The server lists versions newest first. With nothing to keep, "from" takes index 1 and "to"
    // index 0, so the form starts on the latest step; with a single version Math.min(1, 0) puts
    // both on index 0.
    ["diff-from", "diff-to"].forEach(function (id, k) {
      var s = document.getElementById(id);
      var keep = s.value;
      var opts = (b ? b.versions : []).map(function (v) { var o = el("option", v.version); o.value = v.version; return o; });
      s.replaceChildren.apply(s, opts);
      if (keep && opts.some(function (o) { return o.value === keep; })) s.value = keep;
      else if (opts.length > 0) s.value = opts[k === 0 ? Math.min(1, opts.length - 1) : 0].value; // older → newest
    });
  }

  function compare(ev) {
    // Without this the browser would submit the form itself and load a new page, dropping the
    // stream and the kept events.
    ev.preventDefault();
    var b = selectedBuild();
    if (!b) return;
    var q = new URLSearchParams({ package: b.name, build: b.build, from: document.getElementById("diff-from").value, to: document.getElementById("diff-to").value });
    // Any reply other than a success becomes null and is shown as "No such versions."
    fetch("/console/api/packages/diff?" + q, { credentials: "same-origin" }).then(function (r) { return r.ok ? r.json() : null; }).then(function (d) {
      var out = document.getElementById("diff");
      if (!d) { out.replaceChildren(el("p", "No such versions.")); return; }
      var table = el("table");
      table.appendChild(row([el("th", "Change"), el("th", "Bundle"), el("th", "Size"), el("th", "Delta update")]));
      d.added.forEach(function (x) { table.appendChild(row([el("td", "added", "added"), x.name, num(bytes(x.size)), num(bytes(x.deltaBytes))])); });
      d.changed.forEach(function (x) { table.appendChild(row([el("td", "changed", "changed"), x.name, num(bytes(x.fromSize) + " → " + bytes(x.toSize)), num(bytes(x.deltaBytes))])); });
      // A removed bundle costs a client no download, so its last cell stays empty.
      d.removed.forEach(function (x) { table.appendChild(row([el("td", "removed", "removed"), x.name, num(bytes(x.size)), ""])); });
      out.replaceChildren(el("p", d.from + " → " + d.to + ": " + d.added.length + " added, " + d.changed.length + " changed, " + d.removed.length +
        " removed, " + d.unchanged + " unchanged; a client downloads " + bytes(d.downloadBytes) + " in whole files, " +
        bytes(d.deltaBytes) + " with delta updates."), table);
    });
  }

  // --- telemetry ---------------------------------------------------------------------------------------------

  // Empty members say nothing; they are left out of the properties column.
  function shown(p) {
    // Only null and "" are dropped, and only at the top level: {a: "", b: 0, c: null} gives {b:
    // 0}. Lists and plain values pass through, and the event itself is not altered.
    if (!p || typeof p !== "object" || Array.isArray(p)) return p;
    var o = {};
    Object.keys(p).forEach(function (k) { if (p[k] !== null && p[k] !== "") o[k] = p[k]; });
    return o;
  }

  // Properties as a two-column grid of members (name, value), folded to a one-line summary; nested objects and lists
  // are grids in turn. A list of terms rather than a table, so that the events table's rows stay its own.
  function membersTable(value) {
    // Ends the recursion: a plain value becomes a text node. null is tested by itself because its
    // typeof is "object". For a list, Object.keys gives the indexes, so its items are named 0, 1,
    // 2.
    if (value === null || typeof value !== "object") return document.createTextNode(value === null ? "null" : String(value));
    var list = el("dl", null, "members");
    Object.keys(value).forEach(function (k) {
      list.appendChild(el("dt", k));
      var dd = document.createElement("dd");
      dd.appendChild(membersTable(value[k]));
      list.appendChild(dd);
    });
    return list;
  }

  function propertiesCell(p) {
    var td = el("td", null, "props");
    // Properties are not always an object: the server sends stored text it could not parse as a
    // plain string, which appears here in quotes.
    if (p === null || p === undefined || typeof p !== "object") { td.textContent = p === undefined ? "" : JSON.stringify(p); return td; }
    var keys = Object.keys(p);
    if (keys.length === 0) return td;
    var details = document.createElement("details");
    // At most three members, with nested values as "…". Five members may read "a: 1, b: 2, c: …, …
    // (5 members)".
    var summary = keys.slice(0, 3).map(function (k) { var v = p[k]; return k + ": " + (v !== null && typeof v === "object" ? "…" : String(v)); }).join(", ");
    details.appendChild(el("summary", summary + (keys.length > 3 ? ", … (" + keys.length + " members)" : "")));
    details.appendChild(membersTable(p));
    td.appendChild(details);
    return td;
  }

  function eventRow(e) {
    var tr = row([time(e.received), e.name, e.device, e.account || "", e.game, propertiesCell(shown(e.properties))], "fresh");
    tr.dataset.id = e.id;
    return tr;
  }

  // --- pages ------------------------------------------------------------------------------------------------

  // A table shows PageRows rows at a time; the pager below it moves between pages and says which rows are shown.
  var PageRows = 25;
  // Table id to zero-based page number; a table without an entry is on page 0.
  var pages = {};

  function showPage(id) {
    var rows = document.querySelector("#" + id + " > tbody").rows;
    var count = Math.max(1, Math.ceil(rows.length / PageRows));
    // Held to the last page, as the table may have shrunk: on page 2 of 60 rows, a drop to 20 rows
    // leads back to page 0. An empty table counts as one page, which disables both buttons.
    var page = Math.min(pages[id] || 0, count - 1);
    pages[id] = page;
    // Rows of other pages stay in the table and are only hidden, so showPage must run after each
    // change of rows; new ones arrive visible.
    for (var i = 0; i < rows.length; i++) rows[i].hidden = i < page * PageRows || i >= (page + 1) * PageRows;
    var pager = document.getElementById(id + "-pager");
    pager.querySelector(".where").textContent = rows.length === 0 ? "none"
      : (page * PageRows + 1) + "–" + Math.min(rows.length, (page + 1) * PageRows) + " of " + rows.length;
    // Also keeps the page number from going below 0, since a disabled button gets no clicks and
    // showPage checks only the upper end.
    pager.querySelector(".back").disabled = page === 0;
    pager.querySelector(".on").disabled = page >= count - 1;
  }

  ["events", "errors"].forEach(function (id) {
    var pager = document.getElementById(id + "-pager");
    pager.querySelector(".back").addEventListener("click", function () { pages[id] = (pages[id] || 0) - 1; showPage(id); });
    pager.querySelector(".on").addEventListener("click", function () { pages[id] = (pages[id] || 0) + 1; showPage(id); });
  });

  function renderEvents(data) {
    var tbody = document.querySelector("#events tbody");
    if (data.reset) { tbody.replaceChildren(); state.eventCount = 0; }
    // The server sends newest first; the newest goes on top.
    for (var i = data.events.length - 1; i >= 0; i--) tbody.insertBefore(eventRow(data.events[i]), tbody.firstChild);
    // The oldest rows are at the bottom: 490 rows and 25 new ones make 515, and the last 15 go.
    while (tbody.rows.length > MaxRows) tbody.deleteRow(tbody.rows.length - 1);
    state.eventCount += data.events.length;
    document.getElementById("event-count").textContent = "(" + tbody.rows.length + " kept, newest first)";
    showPage("events");
  }

  var palette = ["#2d6cdf", "#e8590c", "#2f9e44", "#ae3ec9", "#f08c00", "#1098ad", "#c92a2a", "#5c940d", "#862e9c", "#495057"];

  function chartSize() {
    var box = document.getElementById("chart");
    return { width: Math.max(300, box.clientWidth - 12), height: 240 };
  }

  function resizeChart() { state.chart.setSize(chartSize()); }

  function renderMinutes(data) {
    if (typeof uPlot === "undefined") {
      // Built without npm: the chart's library is not embedded; the tables work all the same.
      var box = document.getElementById("chart");
      if (!box.querySelector(".chart-missing")) {
        box.appendChild(el("p", "The chart is not part of this build: its library comes from npm. Install npm and build again, " +
          "or run \"npm ci\" in server/DevBackend/Console/web, then build.", "chart-missing"));
      }
      return;
    }
    // Serves as the chart's identity. The server sorts series by name, so the same set of names
    // always gives the same string.
    var names = data.series.map(function (s) { return s.name; }).join("\n");
    // uPlot takes columns: first the x values, then one array per series, each as long as the
    // first.
    var rows = [data.minutes].concat(data.series.map(function (s) { return s.counts; }));
    if (!state.chart || names !== state.chartNames) {
      // Removes the old chart's elements; the new one is appended to the same box and would
      // otherwise stand beside it.
      if (state.chart) state.chart.destroy();
      var size = chartSize();
      // The leading empty object stands for the x axis, which uPlot counts as the first series.
      // Colours repeat after ten, so the eleventh series has the first one's colour.
      var series = [{}].concat(data.series.map(function (s, i) {
        return { label: s.name, stroke: palette[i % palette.length], width: 2, points: { show: true, size: 5 } };
      }));
      // The y range starts at 0 and reaches at least 1, so a window with only zero counts still
      // has a scale. The x values are Unix seconds, uPlot's default unit for time.
      state.chart = new uPlot({
        width: size.width, height: size.height, series: series,
        scales: { x: { time: true }, y: { range: function (u, min, max) { return [0, Math.max(1, max)]; } } },
        axes: [{}, { label: "events / minute" }],
        legend: { live: false },
      }, rows, document.getElementById("chart"));
      state.chartNames = names;
    } else {
      state.chart.setData(rows);
    }
    // The legend names each series with its total over the window.
    // (Whether the time axis has a legend row depends on the legend mode; the event series are the last rows.)
    var entries = document.querySelectorAll("#chart .u-legend .u-series");
    // With three event series, four legend rows give an offset of 1 and three give 0. Labels are
    // rewritten on each update, because the totals change even when the chart is kept.
    var offset = entries.length - data.series.length;
    data.series.forEach(function (s, i) {
      var entry = entries[offset + i];
      if (!entry) return;
      entry.querySelector(".u-label").textContent = s.name + " (" + s.total + ")";
      entry.dataset.name = s.name;
      entry.dataset.total = s.total;
    });
  }

  // The client sends a report on one line, each line break of its stack trace written as "=>" ("\r\n" as "=>=>"):
  // shown as lines again.
  function stackLines(text) { return text.replace(/(?:=>)+/g, "\n"); }

  function renderErrors(data) {
    document.getElementById("error-total").textContent = "(" + data.total + " received)";
    fill(document.querySelector("#errors tbody"), data.groups.map(function (g) {
      return row([num(g.count), el("td", stackLines(g.text), "props stack"), g.versions.join(", "), time(g.first), time(g.last)]);
    }));
    showPage("errors");
  }

  // --- game servers ------------------------------------------------------------------------------------------

  function renderServers(data) {
    document.getElementById("pps-in").textContent = data.inPerSecond;
    document.getElementById("pps-out").textContent = data.outPerSecond;
    var parts = Object.keys(data.byTransport).map(function (k) { return k + ": " + data.byTransport[k]; });
    document.getElementById("by-transport").textContent = parts.length ? parts.join("  ") : "none";
    fill(document.querySelector("#rooms tbody"), data.rooms.map(function (r) {
      return row([r.name, r.members.map(function (m) { return m.name + " (" + m.transport + ")"; }).join(", ")]);
    }));
    fill(document.querySelector("#connections tbody"), data.connections.map(function (c) {
      return row([num(c.id), c.transport, c.room || "", c.member || "", num(c.packetsIn), num(c.packetsOut), num(c.inPerSecond), num(c.outPerSecond)]);
    }));
  }

  // --- the stream --------------------------------------------------------------------------------------------

  function filterQuery() {
    var form = document.getElementById("filter");
    var q = new URLSearchParams();
    ["name", "device"].forEach(function (k) { var v = form.elements[k].value.trim(); if (v) q.set(k, v); });
    // The time fields are in the page's time zone, in the page's own form ("2027-01-04 09:30:00").
    ["from", "to"].forEach(function (k) {
      // With "T" in place of the space, a date and time without an offset is read as local time,
      // and toISOString turns it into UTC: 09:30 at UTC+02:00 is sent as 07:30Z. Text that is no
      // date is left out like a blank field, since toISOString would throw on it.
      var v = form.elements[k].value.trim();
      var d = v ? new Date(v.replace(" ", "T")) : null;
      if (d && !isNaN(d.getTime())) q.set(k, d.toISOString());
    });
    return q.toString();
  }

  function connect() {
    // Closed first, or the old stream would go on filling the same tables with events of the
    // previous filter.
    if (state.stream) state.stream.close();
    var status = document.getElementById("status");
    var q = filterQuery();
    // The export link gets the same query as the stream, so the file follows the filter last
    // applied and not text still being typed.
    document.getElementById("export").href = "/console/api/events/export" + (q ? "?" + q : "");
    var s = new EventSource("/console/stream" + (q ? "?" + q : ""));
    state.stream = s;
    s.onopen = function () { status.textContent = "live"; status.className = "status live"; };
    // EventSource reconnects by itself after a dropped connection, so only the status text changes
    // here.
    s.onerror = function () { status.textContent = "reconnecting…"; status.className = "status"; };
    // Named server-sent events reach only listeners for that name, never onmessage, so each kind
    // needs its own registration.
    function on(name, render) { s.addEventListener(name, function (m) { render(JSON.parse(m.data)); }); }
    on("events", renderEvents);
    on("minutes", renderMinutes);
    on("errors", renderErrors);
    on("servers", renderServers);
    on("packages", renderPackages);
  }

  window.addEventListener("hashchange", showView);
  window.addEventListener("resize", function () { if (state.chart) resizeChart(); });
  document.getElementById("filter").addEventListener("submit", function (ev) { ev.preventDefault(); connect(); });
  // The reset event fires before the fields are cleared. The timeout lets that happen first;
  // connecting at once would read the old filter.
  document.getElementById("filter").addEventListener("reset", function () { setTimeout(connect, 0); });
  document.getElementById("diff-package").addEventListener("change", fillVersions);
  document.getElementById("diff-form").addEventListener("submit", compare);
  document.getElementById("zone").textContent = zoneName();
  showView();
  connect();
})();
