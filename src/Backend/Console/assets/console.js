// Draws the dashboard's charts from the figures the page carries as JSON; every figure is also in the tables.
(function () {
  "use strict";
  var block = document.getElementById("dashboard-data");
  // Without the data block or the Chart library nothing is drawn, and the page keeps its tables.
  if (!block || typeof Chart === "undefined") return;
  var d = JSON.parse(block.textContent);
  var blue = "#2f6bff", green = "#15925b", red = "#d23b3b", amber = "#ffb020", slate = "#9aa4b8";
  // Defaults must be set before the first draw call, because a chart takes them up when it is
  // created.
  Chart.defaults.font.family = getComputedStyle(document.documentElement).fontFamily;
  Chart.defaults.color = "#66718a";
  Chart.defaults.maintainAspectRatio = false;
  Chart.defaults.animation = false;

  // Takes the id without its "chart-" prefix; a page lacking that canvas skips the chart.
  function draw(id, config) {
    var canvas = document.getElementById("chart-" + id);
    if (canvas) new Chart(canvas, config);
  }
  // Each set is [label, values, colour], its values matched to the labels by position. Leaving out
  // stacked gives false, so the bars stand side by side. Precision 0 keeps the axis to whole
  // numbers.
  function bars(labels, sets, stacked) {
    return {
      type: "bar",
      data: { labels: labels, datasets: sets.map(function (s) { return { label: s[0], data: s[1], backgroundColor: s[2], borderRadius: 4 }; }) },
      options: { scales: { x: { stacked: !!stacked, grid: { display: false } }, y: { stacked: !!stacked, beginAtZero: true, ticks: { precision: 0 } } } }
    };
  }

  // Index mode without intersect shows both series for a day wherever the pointer is above it.
  draw("activity", {
    type: "line",
    data: {
      labels: d.days,
      datasets: [
        { label: "Active installs", data: d.active, borderColor: blue, backgroundColor: "rgba(47,107,255,.12)", fill: true, tension: .3 },
        { label: "Sessions", data: d.sessions, borderColor: amber, backgroundColor: amber, tension: .3 }
      ]
    },
    options: { interaction: { mode: "index", intersect: false }, scales: { y: { beginAtZero: true, ticks: { precision: 0 } }, x: { grid: { display: false } } } }
  });
  // Level 3 is labelled "Level 3"; started, won and failed must follow the order of d.levels.
  draw("funnel", bars(d.levels.map(function (l) { return "Level " + l; }), [["Started", d.started, blue], ["Won", d.won, green], ["Failed", d.failed, red]]));
  draw("adsKind", bars(d.kinds, [["Impressions", d.kindShows, blue], ["Clicks", d.kindClicks, amber]]));
  draw("adsGame", bars(d.games, [["Impressions", d.gameShows, blue], ["Clicks", d.gameClicks, amber]]));
  draw("purchases", bars(d.items, [["Purchases", d.itemCounts, green]]));
  // d.privacy must hold accepted first, then declined, as labels and colours go by position.
  draw("privacy", {
    type: "doughnut",
    data: { labels: ["Accepted", "Declined"], datasets: [{ data: d.privacy, backgroundColor: [green, slate] }] },
    options: { cutout: "62%" }
  });
})();
